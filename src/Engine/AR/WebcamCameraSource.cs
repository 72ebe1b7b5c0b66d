using Engine.Runtime;
using OpenCvSharp;

namespace Engine.AR;

/// <summary>
/// A webcam by its device index. A reader thread takes its frames as they come, so that asking for the
/// newest one never waits for the camera (a read blocks until the next frame, which would hold the frame
/// loop to the camera's rate).
/// </summary>
public sealed class WebcamCameraSource : CameraSource
{
    private readonly Lock _gate = new();
    private readonly Thread? _reader;
    private VideoCapture? _capture;
    private Mat? _latest;
    private volatile bool _stopping;

    public WebcamCameraSource(int device)
    {
        // OpenCV reports a missing device with several lines of its own; the one line below says it plainly.
        var logLevel = Cv2.GetLogLevel();
        Cv2.SetLogLevel(OpenCvSharp.LogLevel.SILENT);
        VideoCapture capture;
        try
        {
            capture = new VideoCapture(device);
        }
        finally
        {
            Cv2.SetLogLevel(logLevel);
        }

        if (!capture.IsOpened())
        {
            capture.Dispose();
            Log.Error($"Webcam {device} can't be opened; there will be no camera image");
            return;
        }

        _capture = capture;
        _reader = new Thread(() => ReadFrames(capture, device)) { IsBackground = true, Name = $"Webcam {device}" };
        _reader.Start();
    }

    public override Mat? ReadFrame()
    {
        lock (_gate)
        {
            return _latest?.Clone();
        }
    }

    protected override void Dispose(bool disposing)
    {
        _stopping = true;
        _reader?.Join(TimeSpan.FromSeconds(2));
        _capture?.Dispose();
        _capture = null;
        lock (_gate)
        {
            _latest?.Dispose();
            _latest = null;
        }
    }

    private void ReadFrames(VideoCapture capture, int device)
    {
        var failures = 0;
        while (!_stopping)
        {
            var frame = new Mat();
            if (capture.Read(frame) && !frame.Empty())
            {
                failures = 0;
                lock (_gate)
                {
                    _latest?.Dispose();
                    _latest = frame;
                }

                continue;
            }

            frame.Dispose();

            // A camera unplugged or taken by another program: say so once, keep the last image, try on.
            if (++failures == 50)
            {
                MainThread.Post(() => Log.Error($"Webcam {device} stopped sending images"));
            }

            Thread.Sleep(20);
        }
    }
}
