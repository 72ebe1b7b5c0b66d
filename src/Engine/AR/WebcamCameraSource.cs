using Engine.Runtime;
using OpenCvSharp;

namespace Engine.AR;

/// <summary>
/// A webcam by its device index. A reader thread takes its frames as they come, so that asking for the
/// newest one never waits for the camera (a read blocks until the next frame, which would hold the frame
/// loop to the camera's rate). The reader owns the capture and releases it when it stops: a camera that
/// stalls keeps its read waiting, and the capture must outlive that read.
/// </summary>
public sealed class WebcamCameraSource : CameraSource
{
    private static readonly TimeSpan StopWait = TimeSpan.FromSeconds(2);
    private readonly Lock _gate = new();
    private readonly Thread? _reader;
    private readonly string _name = string.Empty;
    private readonly TimeSpan _stopWait = StopWait;
    private Mat? _latest;
    private long _latestNumber;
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

        _name = $"Webcam {device}";
        _reader = StartReader(capture.Read, capture);
    }

    /// <summary>A camera read through <paramref name="read"/> and released through <paramref name="capture"/>, as the reader thread does.</summary>
    internal WebcamCameraSource(string name, Func<Mat, bool> read, IDisposable capture, TimeSpan stopWait)
    {
        _name = name;
        _stopWait = stopWait;
        _reader = StartReader(read, capture);
    }

    public override Mat? ReadNewFrame(ref long seen)
    {
        lock (_gate)
        {
            if (_latest is null || _latestNumber == seen)
            {
                return null;
            }

            seen = _latestNumber;
            return _latest.Clone();
        }
    }

    protected override void Dispose(bool disposing)
    {
        _stopping = true;
        if (_reader is not null && !_reader.Join(_stopWait))
        {
            Log.Warning($"{_name} doesn't answer; it is let go once its read returns");
        }

        lock (_gate)
        {
            _latest?.Dispose();
            _latest = null;
        }
    }

    private Thread StartReader(Func<Mat, bool> read, IDisposable capture)
    {
        var reader = new Thread(() => ReadFrames(read, capture)) { IsBackground = true, Name = _name };
        reader.Start();
        return reader;
    }

    private void ReadFrames(Func<Mat, bool> read, IDisposable capture)
    {
        try
        {
            var failures = 0;
            while (!_stopping)
            {
                var frame = new Mat();
                if (read(frame) && !frame.Empty())
                {
                    failures = 0;
                    Publish(frame);
                    continue;
                }

                frame.Dispose();

                // A camera unplugged or taken by another program: say so once, keep the last image, try on.
                if (++failures == 50)
                {
                    MainThread.Post(() => Log.Error($"{_name} stopped sending images"));
                }

                Thread.Sleep(20);
            }
        }
        finally
        {
            capture.Dispose();
        }
    }

    private void Publish(Mat frame)
    {
        lock (_gate)
        {
            // A read that returns after the source was closed brings a frame nobody will take.
            if (_stopping)
            {
                frame.Dispose();
                return;
            }

            _latest?.Dispose();
            _latest = frame;
            _latestNumber++;
        }
    }
}
