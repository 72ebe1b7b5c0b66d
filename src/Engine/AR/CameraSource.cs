using Engine.Runtime;
using OpenCvSharp;

namespace Engine.AR;

/// <summary>
/// Where the desktop camera's images come from. A source that can't be opened logs one line and then
/// yields no image; it never throws at its callers.
/// </summary>
public abstract class CameraSource : IDisposable
{
    /// <summary>Picks the source by its configured name: "sample", "picture", "video" or "webcam".</summary>
    /// <param name="samplePicture">The picture that the "sample" source shows.</param>
    /// <param name="fieldOfView">The images' vertical field of view in degrees; out of 1 to 179 keeps the default.</param>
    /// <param name="sampleViewHeight">The metres that the sample picture's height spans where its subject stands, when known.</param>
    public static CameraSource FromSettings(string? source, string? path, int device, string samplePicture, float fieldOfView = DefaultFieldOfView, float? sampleViewHeight = null)
    {
        var camera = Open(source, path, device, samplePicture, sampleViewHeight);
        if (fieldOfView is >= 1 and <= 179)
        {
            camera.FieldOfView = fieldOfView;
        }
        else
        {
            Log.Warning($"Camera field of view {fieldOfView} is not between 1 and 179 degrees; {DefaultFieldOfView} is taken");
        }

        return camera;
    }

    private static CameraSource Open(string? source, string? path, int device, string samplePicture, float? sampleViewHeight)
    {
        switch (source?.Trim().ToLowerInvariant())
        {
            case null or "" or "sample":
                return new PictureCameraSource(samplePicture) { SubjectViewHeight = sampleViewHeight };
            case "picture":
                return new PictureCameraSource(path ?? string.Empty);
            case "video":
                return new VideoCameraSource(path ?? string.Empty);
            case "webcam":
                return new WebcamCameraSource(device);
            default:
                Log.Error($"Camera source \"{source}\" is unknown (sample, picture, video or webcam); there will be no camera image");
                return new PictureCameraSource(null);
        }
    }

    /// <summary>Vertical field of view of the images, in degrees; the 3D view's camera takes it so that placed objects line up.</summary>
    public float FieldOfView { get; set; } = DefaultFieldOfView;

    /// <summary>A common webcam's vertical field of view.</summary>
    public const float DefaultFieldOfView = 50f;

    /// <summary>
    /// The metres that the images' height spans where their subject stands, when the source knows it (a picture
    /// of a known scene); none for a camera or a file of the user's.
    /// </summary>
    public float? SubjectViewHeight { get; init; }

    /// <summary>Metres from the camera to the images' subject, when the source knows it: where its scene stands at this field of view.</summary>
    public float? SubjectDistance => SubjectViewHeight / (2 * MathF.Tan(FieldOfView * MathF.PI / 360f));

    /// <summary>The newest frame as an 8-bit BGR matrix that the caller owns, or none.</summary>
    public Mat? ReadFrame()
    {
        var seen = 0L;
        return ReadNewFrame(ref seen);
    }

    /// <summary>
    /// The newest frame, as <see cref="ReadFrame"/> gives it, when it isn't the one numbered <paramref name="seen"/>
    /// (0 for none yet); <paramref name="seen"/> then takes its number. None while the frame stays the same, so that
    /// a picture that never changes is copied once.
    /// </summary>
    public abstract Mat? ReadNewFrame(ref long seen);

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
    }
}
