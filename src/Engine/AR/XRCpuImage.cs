using Engine.Graphics;
using OpenCvSharp;

namespace Engine.AR;

/// <summary>
/// One camera image on the CPU, owned by whoever acquired it until they dispose it. Its rows run top first,
/// as the camera delivers them.
/// </summary>
public sealed class XRCpuImage : IDisposable
{
    private Mat? _pixels;

    /// <summary>Takes ownership of <paramref name="bgrPixels"/>, an 8-bit, 3-channel BGR matrix.</summary>
    internal XRCpuImage(Mat bgrPixels)
    {
        _pixels = bgrPixels;
        Width = bgrPixels.Cols;
        Height = bgrPixels.Rows;
    }

    public int Width { get; }

    public int Height { get; }

    public Vector2Int Dimensions => new(Width, Height);

    /// <summary>One interleaved plane; none once released or when the image holds no pixels.</summary>
    public int PlaneCount => _pixels is null || Width == 0 || Height == 0 ? 0 : 1;

    public bool Valid => _pixels is not null;

    public static int GetConvertedDataSize(Vector2Int outputDimensions, TextureFormat format)
    {
        if (format != TextureFormat.RGBA32)
        {
            throw new ArgumentOutOfRangeException(nameof(format), format, "Only RGBA32 output is supported.");
        }

        return checked(outputDimensions.X * outputDimensions.Y * 4);
    }

    /// <summary>
    /// Converts the input rectangle into <paramref name="destination"/>, scaled to the output size, in the
    /// output format, mirrored as asked.
    /// </summary>
    public unsafe void Convert(ConversionParams conversionParams, Span<byte> destination)
    {
        var pixels = _pixels ?? throw new ObjectDisposedException(nameof(XRCpuImage), "The camera image has been released.");
        var input = conversionParams.InputRect;
        var output = conversionParams.OutputDimensions;
        if (input.Width <= 0 || input.Height <= 0 || input.X < 0 || input.Y < 0 || input.X + input.Width > Width || input.Y + input.Height > Height)
        {
            throw new ArgumentException($"The input rectangle {input} is not inside the {Width} x {Height} image.", nameof(conversionParams));
        }

        if (output.X <= 0 || output.Y <= 0)
        {
            throw new ArgumentException($"The output size {output.X} x {output.Y} is empty.", nameof(conversionParams));
        }

        var size = GetConvertedDataSize(output, conversionParams.OutputFormat);
        if (destination.Length < size)
        {
            throw new ArgumentException($"The buffer holds {destination.Length} bytes; the conversion needs {size}.", nameof(destination));
        }

        using var region = new Mat(pixels, new Rect(input.X, input.Y, input.Width, input.Height));
        using var scaled = new Mat();
        var shrinking = output.X < input.Width || output.Y < input.Height;
        var interpolation = shrinking ? InterpolationFlags.Area : InterpolationFlags.Linear;
        OpenCvArrays.Into(region, scaled, (from, to) => Cv2.Resize(from, to, new Size(output.X, output.Y), 0, 0, interpolation));
        using var rgba = new Mat();
        OpenCvArrays.Into(scaled, rgba, (from, to) => Cv2.CvtColor(from, to, ColorConversionCodes.BGR2RGBA));
        fixed (byte* target = destination)
        {
            using var result = Mat.FromPixelData(output.Y, output.X, MatType.CV_8UC4, (IntPtr)target);
            switch (conversionParams.Transformation)
            {
                case Transformation.MirrorX:
                    OpenCvArrays.Into(rgba, result, (from, to) => Cv2.Flip(from, to, FlipMode.X));
                    break;
                case Transformation.MirrorY:
                    OpenCvArrays.Into(rgba, result, (from, to) => Cv2.Flip(from, to, FlipMode.Y));
                    break;
                default:
                    rgba.CopyTo(result);
                    break;
            }
        }
    }

    public void Dispose()
    {
        _pixels?.Dispose();
        _pixels = null;
    }

    /// <summary>How a conversion mirrors the image.</summary>
    public enum Transformation
    {
        None = 0,

        /// <summary>Across the X axis: the rows come in reverse order.</summary>
        MirrorX = 1,

        /// <summary>Across the Y axis: each row's pixels come in reverse order.</summary>
        MirrorY = 2,
    }

    /// <summary>What part of the image to convert, to what size and format, mirrored how.</summary>
    public record struct ConversionParams(RectInt InputRect, Vector2Int OutputDimensions, TextureFormat OutputFormat, Transformation Transformation);
}
