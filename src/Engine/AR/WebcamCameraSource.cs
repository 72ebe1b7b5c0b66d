using Engine.Runtime;
using OpenCvSharp;

namespace Engine.AR;

/// <summary>A webcam by its device index.</summary>
public sealed class WebcamCameraSource : CameraSource
{
    private VideoCapture? _capture;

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
    }

    public override Mat? ReadFrame()
    {
        if (_capture is null)
        {
            return null;
        }

        var frame = new Mat();
        if (_capture.Read(frame) && !frame.Empty())
        {
            return frame;
        }

        frame.Dispose();
        return null;
    }

    protected override void Dispose(bool disposing)
    {
        _capture?.Dispose();
        _capture = null;
    }
}
