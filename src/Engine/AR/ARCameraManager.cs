using Engine.Graphics;
using Engine.Runtime;
using OpenCvSharp;

namespace Engine.AR;

/// <summary>
/// The AR camera: hands out its latest image on the CPU and, once a frame, gives the 3D view the image to
/// draw behind the scene. The camera on its object takes the source's field of view and the images' size, so
/// that it projects onto the part of the view where the image is drawn. It owns its source and
/// closes it with the scene. A frame is taken from the source only when the source has a new one, so a still
/// picture is copied, converted and uploaded once.
/// </summary>
public sealed class ARCameraManager : Component
{
    private readonly CameraSource _source;
    private Mat? _latest;
    private long _sourceFrame;
    private long _frameNumber;

    public ARCameraManager(CameraSource source) => _source = source ?? throw new ArgumentNullException(nameof(source));

    /// <summary>Vertical field of view of the source's images, in degrees.</summary>
    public float FieldOfView => _source.FieldOfView;

    /// <summary>Metres from the camera to what its images show, when the source knows it.</summary>
    public float? SubjectDistance => _source.SubjectDistance;

    /// <summary>The camera manager whose image the 3D view draws: the one that came alive last.</summary>
    internal static ARCameraManager? Current { get; private set; }

    /// <summary>Counts the frames that brought a new image; the 3D view uploads only when it moved on.</summary>
    internal long FrameNumber => _frameNumber;

    /// <summary>The latest camera image, which the caller must dispose; false when the camera has none.</summary>
    public bool TryAcquireLatestCpuImage(out XRCpuImage? image)
    {
        image = null;
        if (Destroyed || !TakeNewFrame())
        {
            return false;
        }

        ARSession.OnCameraImage();

        // The image shares the frame's pixels, which nobody writes: a newer frame comes in a matrix of its own.
        var latest = _latest!;
        image = new XRCpuImage(new Mat(latest, new Rect(0, 0, latest.Cols, latest.Rows)));
        return true;
    }

    /// <summary>Copies the latest frame's pixels as RGBA, rows top first; false without an image.</summary>
    internal bool CopyLatestRgba(ref byte[] buffer, out int width, out int height)
    {
        width = height = 0;
        if (_latest is not { } latest || latest.Empty())
        {
            return false;
        }

        width = latest.Cols;
        height = latest.Rows;
        var size = width * height * 4;
        if (buffer.Length != size)
        {
            buffer = new byte[size];
        }

        OpenCvArrays.Over(buffer, height, width, MatType.CV_8UC4, rgba =>
            OpenCvArrays.Into(latest, rgba, (input, output) => Cv2.CvtColor(input, output, ColorConversionCodes.BGR2RGBA)));

        return true;
    }

    protected override void OnEnable()
    {
        Current = this;
        ApplyToCamera();
    }

    protected override void Update()
    {
        ApplyToCamera();
        if (TakeNewFrame())
        {
            ARSession.OnCameraImage();
        }
    }

    protected override void OnDisable()
    {
        if (Current == this)
        {
            Current = null;
        }

        // Without its image the view is the whole screen again.
        if (GameObject.GetComponent<Camera>() is { } camera)
        {
            camera.PictureSize = null;
        }
    }

    protected override void OnDestroy()
    {
        _latest?.Dispose();
        _latest = null;
        _source.Dispose();
    }

    private void ApplyToCamera()
    {
        if (GameObject.GetComponent<Camera>() is { } camera)
        {
            camera.FieldOfView = _source.FieldOfView;
            camera.PictureSize = _latest is { } latest ? new Vector2Int(latest.Cols, latest.Rows) : null;
        }
    }

    /// <summary>Takes the source's frame when it has a new one; false while there has been none.</summary>
    private bool TakeNewFrame()
    {
        if (_source.ReadNewFrame(ref _sourceFrame) is { } frame)
        {
            if (frame.Empty())
            {
                frame.Dispose();
            }
            else
            {
                _latest?.Dispose();
                _latest = ToBgr(frame);
                _frameNumber++;
                ApplyToCamera();
            }
        }

        return _latest is not null;
    }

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
        OpenCvArrays.Into(frame, bgr, (input, output) => Cv2.CvtColor(input, output, code.Value));
        frame.Dispose();
        return bgr;
    }
}
