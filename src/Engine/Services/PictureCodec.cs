using Avalonia;
using Avalonia.Media.Imaging;
using Avalonia.Platform;
using SkiaSharp;

namespace Engine.Services;

/// <summary>Picture decoding (PNG, JPEG and whatever else Skia reads) and JPEG encoding.</summary>
public static class PictureCodec
{
    /// <summary>A picture of more pixels than this (40 megapixels) is taken as no picture.</summary>
    public const long MaxPixels = 40_000_000;

    /// <summary>
    /// The longest side a picture is decoded to: none is shown larger, and a camera-sized photo held whole takes
    /// hundreds of MiB.
    /// </summary>
    public const int MaxSide = 2048;

    /// <summary>The resolution every picture object is made with.</summary>
    internal static readonly Vector Dpi = new(96, 96);

    /// <summary>
    /// The picture held in <paramref name="data"/>, its longest side at most <see cref="MaxSide"/> (a larger one is
    /// scaled down, proportions kept), or none when the bytes are not a picture or claim more than <see cref="MaxPixels"/>.
    /// </summary>
    public static Bitmap? Decode(byte[] data)
    {
        using var pixels = DecodePixels(data);
        return pixels?.ToBitmap();
    }

    /// <summary>
    /// What <see cref="Decode"/> gives, short of the picture object: decoding needs no windowing, so it may run
    /// on any thread before the windowing has started, and only <see cref="DecodedPicture.ToBitmap"/> waits for it.
    /// </summary>
    public static DecodedPicture? DecodePixels(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length == 0)
        {
            return null;
        }

        // Skia answers bytes of no known format with a null codec, which SKBitmap.Decode would throw on.
        using var stream = new SKMemoryStream(data);
        using var codec = SKCodec.Create(stream);
        if (codec is null || !IsPictureSize(codec.Info.Width, codec.Info.Height))
        {
            // A few kilobytes may claim gigabytes of pixels: the header says so before anything is decoded.
            return null;
        }

        var (width, height) = Fitted(codec.Info.Width, codec.Info.Height);
        SKBitmap? decoded;
        try
        {
            decoded = width == codec.Info.Width && height == codec.Info.Height ? SKBitmap.Decode(codec) : DecodeScaled(codec, width, height);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Skia reports a picture it can't allocate or read with a plain exception.
            return null;
        }

        return decoded is null ? null : new DecodedPicture(ToBgraPremul(decoded));
    }

    /// <summary>The size a picture of <paramref name="width"/> x <paramref name="height"/> is decoded to.</summary>
    private static (int Width, int Height) Fitted(int width, int height)
    {
        var longest = Math.Max(width, height);
        if (longest <= MaxSide)
        {
            return (width, height);
        }

        var scale = (double)MaxSide / longest;
        return (Math.Max(1, (int)Math.Round(width * scale)), Math.Max(1, (int)Math.Round(height * scale)));
    }

    /// <summary>
    /// Decodes at the codec's nearest size at or above the target (a JPEG decodes at an eighth, a quarter or a half
    /// of its size without the whole), then scales the rest of the way.
    /// </summary>
    private static SKBitmap? DecodeScaled(SKCodec codec, int width, int height)
    {
        var nearest = codec.GetScaledDimensions((float)width / codec.Info.Width);
        if (nearest.Width < width || nearest.Height < height)
        {
            nearest = codec.Info.Size;
        }

        // As SKBitmap.Decode reads it: premultiplied, no colour conversion.
        var info = codec.Info.WithSize(nearest).WithColorSpace(null);
        if (info.AlphaType == SKAlphaType.Unpremul)
        {
            info = info.WithAlphaType(SKAlphaType.Premul);
        }

        using var source = new SKBitmap(info);
        var result = codec.GetPixels(info, source.GetPixels());
        if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
        {
            return null;
        }

        var target = new SKBitmap(new SKImageInfo(width, height, SKColorType.Bgra8888, SKAlphaType.Premul));
        // Mipmaps keep a picture scaled down by several times from aliasing.
        if (!source.ScalePixels(target, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear)))
        {
            target.Dispose();
            return null;
        }

        return target;
    }

    /// <summary>An empty (transparent) picture of the given size.</summary>
    public static Bitmap Empty(int width = 1, int height = 1) =>
        new WriteableBitmap(new PixelSize(width, height), Dpi, PixelFormat.Bgra8888, AlphaFormat.Premul);

    /// <summary>The picture as JPEG bytes; JPEG has no alpha, so transparent pixels come out black.</summary>
    public static byte[] EncodeJpeg(Bitmap picture, int quality = 75)
    {
        ArgumentNullException.ThrowIfNull(picture);
        var size = picture.PixelSize;
        using var pixels = new SKBitmap(new SKImageInfo(size.Width, size.Height, SKColorType.Bgra8888, SKAlphaType.Premul));
        picture.CopyPixels(new PixelRect(size), pixels.GetPixels(), pixels.ByteCount, pixels.RowBytes);
        using var data = pixels.Encode(SKEncodedImageFormat.Jpeg, quality);
        return data.ToArray();
    }

    /// <summary>True once the picture was disposed of.</summary>
    public static bool IsDestroyed(Bitmap picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        try
        {
            _ = picture.PixelSize;
            return false;
        }
        catch (ObjectDisposedException)
        {
            return true;
        }
    }

    private static bool IsPictureSize(int width, int height) => width > 0 && height > 0 && (long)width * height <= MaxPixels;

    /// <summary>The pixels as premultiplied BGRA: <paramref name="source"/> itself when they are, else a copy (and the source goes).</summary>
    private static SKBitmap ToBgraPremul(SKBitmap source)
    {
        if (source.ColorType == SKColorType.Bgra8888 && source.AlphaType == SKAlphaType.Premul)
        {
            return source;
        }

        using (source)
        {
            var target = new SKBitmap(new SKImageInfo(source.Width, source.Height, SKColorType.Bgra8888, SKAlphaType.Premul));
            using var canvas = new SKCanvas(target);
            canvas.DrawBitmap(source, 0, 0);
            return target;
        }
    }
}
