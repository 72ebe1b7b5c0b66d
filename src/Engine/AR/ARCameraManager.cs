using Engine.Runtime;
using OpenCvSharp;

namespace Engine.AR;

/// <summary>The AR camera: hands out its latest image on the CPU. It owns its source and closes it with the scene.</summary>
public sealed class ARCameraManager : Component
{
    private readonly CameraSource _source;

    public ARCameraManager(CameraSource source) => _source = source ?? throw new ArgumentNullException(nameof(source));

    /// <summary>The latest camera image, which the caller must dispose; false when the camera has none.</summary>
    public bool TryAcquireLatestCpuImage(out XRCpuImage? image)
    {
        image = null;
        if (Destroyed)
        {
            return false;
        }

        var frame = _source.ReadFrame();
        if (frame is null)
        {
            return false;
        }

        if (frame.Empty())
        {
            frame.Dispose();
            return false;
        }

        image = new XRCpuImage(ToBgr(frame));
        return true;
    }

    protected override void OnDestroy() => _source.Dispose();

    private static Mat ToBgr(Mat frame)
    {
        var code = frame.Type() == MatType.CV_8UC1 ? ColorConversionCodes.GRAY2BGR
            : frame.Type() == MatType.CV_8UC4 ? ColorConversionCodes.BGRA2BGR
            : (ColorConversionCodes?)null;
        if (code is null)
        {
            return frame;
        }

        var bgr = new Mat();
        Cv2.CvtColor(frame, bgr, code.Value);
        frame.Dispose();
        return bgr;
    }
}
