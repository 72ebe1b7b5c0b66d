using Avalonia;
using Avalonia.Media.Imaging;
using Avalonia.Platform;

namespace Engine.Graphics;

/// <summary>
/// An RGBA picture whose raw pixel buffer callers write and then apply. Rows are stored bottom first:
/// the buffer's first row is the picture's bottom row.
/// </summary>
public sealed class Texture2D : IDisposable
{
    private byte[]? _data;
    private WriteableBitmap? _bitmap;

    public Texture2D(int width, int height, TextureFormat format, bool mipChain)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (format != TextureFormat.RGBA32)
        {
            throw new ArgumentOutOfRangeException(nameof(format), format, "Only RGBA32 pictures are supported.");
        }

        Width = width;
        Height = height;
        Format = format;

        // A picture on a desktop is never sampled smaller than it is drawn, so no mipmaps are kept either way.
        _ = mipChain;
        _data = new byte[checked(width * height * 4)];
    }

    public int Width { get; }

    public int Height { get; }

    public TextureFormat Format { get; }

    public bool IsReleased => _data is null;

    /// <summary>The raw buffer itself (not a copy), 4 bytes a pixel, rows bottom first; writes show after <see cref="Apply"/>.</summary>
    public byte[] GetRawTextureData() => Data;

    /// <summary>Takes the buffer's content as the picture's.</summary>
    public void Apply()
    {
        if (_bitmap is not null)
        {
            CopyToBitmap(_bitmap);
        }
    }

    /// <summary>The picture as drawn, as of the last <see cref="Apply"/>; the same bitmap until release.</summary>
    public Bitmap ToBitmap()
    {
        if (_bitmap is null)
        {
            _bitmap = new WriteableBitmap(new PixelSize(Width, Height), new Vector(96, 96), PixelFormat.Rgba8888, AlphaFormat.Unpremul);
            CopyToBitmap(_bitmap);
        }

        return _bitmap;
    }

    public void Dispose()
    {
        _data = null;
        _bitmap?.Dispose();
        _bitmap = null;
    }

    private byte[] Data => _data ?? throw new ObjectDisposedException(nameof(Texture2D), "The picture has been released.");

    private unsafe void CopyToBitmap(WriteableBitmap bitmap)
    {
        var data = Data;
        var rowBytes = Width * 4;
        using var target = bitmap.Lock();
        for (var row = 0; row < Height; row++)
        {
            // Bitmaps run top down; the buffer runs bottom up.
            var source = data.AsSpan((Height - 1 - row) * rowBytes, rowBytes);
            source.CopyTo(new Span<byte>((byte*)target.Address + (row * target.RowBytes), rowBytes));
        }
    }
}
