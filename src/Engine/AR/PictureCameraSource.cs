using Engine.Runtime;
using OpenCvSharp;

namespace Engine.AR;

/// <summary>A still picture that the camera sees in every frame; it is one frame, numbered 1.</summary>
public sealed class PictureCameraSource : CameraSource
{
    private const long PictureNumber = 1;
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

        var picture = Read(path);
        if (picture.Empty())
        {
            picture.Dispose();
            Log.Error($"Camera picture \"{path}\" can't be read as a picture; there will be no camera image");
            return;
        }

        _picture = picture;
    }

    public override Mat? ReadNewFrame(ref long seen)
    {
        if (_picture is null || seen == PictureNumber)
        {
            return null;
        }

        seen = PictureNumber;
        return _picture.Clone();
    }

    protected override void Dispose(bool disposing)
    {
        _picture?.Dispose();
        _picture = null;
    }

    /// <summary>
    /// The picture in BGR. One with transparency (a cut-out car) stands over white, as a viewer shows it:
    /// reading it as colour alone would turn every clear pixel black.
    /// </summary>
    private static Mat Read(string path)
    {
        var unchanged = Cv2.ImRead(path, ImreadModes.Unchanged);
        if (unchanged.Channels() != 4)
        {
            // Colour reading also turns the picture as its EXIF orientation says, which the unchanged read doesn't.
            unchanged.Dispose();
            return Cv2.ImRead(path, ImreadModes.Color);
        }

        using (unchanged)
        {
            return OverWhite(unchanged);
        }
    }

    private static unsafe Mat OverWhite(Mat bgra)
    {
        using var scaled = bgra.Depth() == MatType.CV_8U ? null : new Mat();
        if (scaled is not null)
        {
            // 16-bit channels to 8 bits, as the colour reading scales them.
            using var output = OutputArray.Create(scaled);
            bgra.ConvertTo(output, MatType.CV_8UC4, bgra.Depth() == MatType.CV_16U ? 1 / 257.0 : 1);
        }

        var source = scaled ?? bgra;
        var (rows, columns) = (source.Rows, source.Cols);
        var bgr = new Mat(rows, columns, MatType.CV_8UC3);
        for (var row = 0; row < rows; row++)
        {
            var from = (byte*)source.Ptr(row);
            var to = (byte*)bgr.Ptr(row);
            for (var column = 0; column < columns; column++, from += 4, to += 3)
            {
                int alpha = from[3];
                var white = 255 * (255 - alpha);
                to[0] = (byte)(((from[0] * alpha) + white + 127) / 255);
                to[1] = (byte)(((from[1] * alpha) + white + 127) / 255);
                to[2] = (byte)(((from[2] * alpha) + white + 127) / 255);
            }
        }

        return bgr;
    }
}
