using Engine.Runtime;
using OpenCvSharp;

namespace Engine.AR;

/// <summary>A still picture that the camera sees in every frame.</summary>
public sealed class PictureCameraSource : CameraSource
{
    private Mat? _picture;

    /// <summary>Reads the picture at <paramref name="path"/> now; none gives a source without images.</summary>
    public PictureCameraSource(string? path)
    {
        if (path is null)
        {
            return;
        }

        if (!File.Exists(path))
        {
            Log.Error($"Camera picture \"{path}\" doesn't exist; there will be no camera image");
            return;
        }

        var picture = Cv2.ImRead(path, ImreadModes.Color);
        if (picture.Empty())
        {
            picture.Dispose();
            Log.Error($"Camera picture \"{path}\" can't be read as a picture; there will be no camera image");
            return;
        }

        _picture = picture;
    }

    public override Mat? ReadFrame() => _picture?.Clone();

    protected override void Dispose(bool disposing)
    {
        _picture?.Dispose();
        _picture = null;
    }
}
