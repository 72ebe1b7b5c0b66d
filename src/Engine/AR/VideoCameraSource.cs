/*
 * Turns elapsed clock time into a frame count and decodes forward until the newest frame has that
 * index. The constructor opens the file once. ReadNewFrame then does the catching up on the
 * caller's thread, keeps the current frame in a field and hands out copies, while ReadNext rewinds
 * at the end. After a failed opening the capture stays null and each read gives none.
 */
using Engine.Runtime;
using OpenCvSharp;

namespace Engine.AR;

/// <summary>A video file played in a loop at its own frame rate, on the engine's clock; its frames are numbered from 1 as they are shown.</summary>
public sealed class VideoCameraSource : CameraSource
{
    private readonly VideoCapture? _capture;
    private readonly double _framesPerSecond;
    private readonly DateTimeOffset _start = Clock.Now;
    private Mat? _frame;
    private long _frameIndex = -1;

    public VideoCameraSource(string path)
    {
        if (!File.Exists(path))
        {
            Log.Error($"Camera video \"{path}\" doesn't exist; there will be no camera image");
            return;
        }

        var capture = new VideoCapture(path);
        if (!capture.IsOpened())
        {
            capture.Dispose();
            Log.Error($"Camera video \"{path}\" can't be opened as a video; there will be no camera image");
            return;
        }

        _capture = capture;
        var fps = capture.Get(VideoCaptureProperties.Fps);
        // A file that reports no usable rate (zero, negative, NaN or infinite) plays at 30 frames
        // a second.
        _framesPerSecond = double.IsFinite(fps) && fps > 0 ? fps : 30;
    }

    public override Mat? ReadNewFrame(ref long seen)
    {
        if (_capture is null)
        {
            return null;
        }

        // Skip to the frame that is due now; past the end the video starts again.
        var due = (long)((Clock.Now - _start).TotalSeconds * _framesPerSecond);
        // Frames in between are decoded and dropped: at 30 a second, 0.5 s gives due 15, so index
        // 15 is shown as number 16. The index keeps counting across loops, so numbers never
        // repeat. A failed read ends the catch-up and leaves the last frame standing.
        while (_frameIndex < due && ReadNext(_capture) is { } frame)
        {
            _frame?.Dispose();
            _frame = frame;
            _frameIndex++;
        }

        var number = _frameIndex + 1;
        if (_frame is null || number == seen)
        {
            return null;
        }

        seen = number;
        return _frame.Clone();
    }

    private static Mat? ReadNext(VideoCapture capture)
    {
        var frame = new Mat();
        // The second attempt seeks to frame 0, which makes the loop; if that fails too, the empty
        // matrix is released here.
        if ((capture.Read(frame) && !frame.Empty())
            || (capture.Set(VideoCaptureProperties.PosFrames, 0) && capture.Read(frame) && !frame.Empty()))
        {
            return frame;
        }

        frame.Dispose();
        return null;
    }

    protected override void Dispose(bool disposing)
    {
        _frame?.Dispose();
        _frame = null;
        _capture?.Dispose();
    }
}
