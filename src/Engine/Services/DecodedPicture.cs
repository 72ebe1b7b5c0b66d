using Avalonia;
using Avalonia.Media.Imaging;
using Avalonia.Platform;
using SkiaSharp;

namespace Engine.Services;

/// <summary>A decoded picture's pixels (premultiplied BGRA), not yet a picture object.</summary>
public sealed class DecodedPicture : IDisposable
{
    private readonly SKBitmap _pixels;

    internal DecodedPicture(SKBitmap pixels) => _pixels = pixels;

    /// <summary>A picture object with a copy of the pixels; it needs the windowing started.</summary>
    public Bitmap ToBitmap() =>
        new(PixelFormat.Bgra8888, AlphaFormat.Premul, _pixels.GetPixels(), new PixelSize(_pixels.Width, _pixels.Height), PictureCodec.Dpi, _pixels.RowBytes);

    public void Dispose() => _pixels.Dispose();
}
