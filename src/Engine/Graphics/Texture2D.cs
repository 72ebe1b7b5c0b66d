using Avalonia;
using Avalonia.Media.Imaging;
using Avalonia.Platform;

namespace Engine.Graphics;

/// <summary>
/// An RGBA or RGB picture whose raw pixel buffer callers write and then apply. Rows are stored bottom first:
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
        if (format is not (TextureFormat.RGBA32 or TextureFormat.RGB24))
        {
            throw new ArgumentOutOfRangeException(nameof(format), format, "Only RGBA32 and RGB24 pictures are supported.");
        }

        Width = width;
        Height = height;
        Format = format;

        // A picture on a desktop is never sampled smaller than it is drawn, so no mipmaps are kept either way.
        _ = mipChain;
        _data = new byte[checked(width * height * BytesPerPixel)];
    }

    public int Width { get; }

    public int Height { get; }

    public TextureFormat Format { get; }

    public bool IsReleased => _data is null;

    /// <summary>Counts applies, so that the 3D view knows when to upload the picture again.</summary>
    internal int Version { get; private set; }

    public int BytesPerPixel => Format == TextureFormat.RGB24 ? 3 : 4;

    /// <summary>
    /// Copies the 3D view's pixels of the frame just drawn, from <paramref name="source"/> (pixels from the
    /// screen's bottom-left corner), into this picture at (<paramref name="destX"/>, <paramref name="destY"/>)
    /// from its bottom-left corner. Call it at the end of a frame; parts outside either picture are skipped,
    /// and when the view drew nothing in this frame (no camera, no display) the pixels read black, never an
    /// older frame's. Shows after <see cref="Apply"/>.
    /// </summary>
    public void ReadPixels(RectInt source, int destX, int destY)
    {
        var data = Data;
        var frame = ScreenCapture.ThisFrame;
        var bytes = BytesPerPixel;
        for (var row = 0; row < source.Height; row++)
        {
            var sy = source.Y + row;
            var dy = destY + row;
            if (dy < 0 || dy >= Height)
            {
                continue;
            }

            for (var column = 0; column < source.Width; column++)
            {
                var sx = source.X + column;
                var dx = destX + column;
                if (dx < 0 || dx >= Width)
                {
                    continue;
                }

                var target = ((dy * Width) + dx) * bytes;
                if (frame is not null && sx >= 0 && sy >= 0 && sx < frame.Width && sy < frame.Height)
                {
                    var from = ((sy * frame.Width) + sx) * 4;
                    data[target] = frame.Pixels[from];
                    data[target + 1] = frame.Pixels[from + 1];
                    data[target + 2] = frame.Pixels[from + 2];
                    if (bytes == 4)
                    {
                        data[target + 3] = 255;
                    }
                }
                else
                {
                    data.AsSpan(target, bytes).Clear();
                    if (bytes == 4)
                    {
                        data[target + 3] = 255;
                    }
                }
            }
        }
    }

    /// <summary>The pixels as RGBA, rows bottom first, in a new buffer.</summary>
    public byte[] ToRgba()
    {
        var data = Data;
        if (Format == TextureFormat.RGBA32)
        {
            return (byte[])data.Clone();
        }

        var rgba = new byte[Width * Height * 4];
        for (int i = 0, j = 0; i < data.Length; i += 3, j += 4)
        {
            rgba[j] = data[i];
            rgba[j + 1] = data[i + 1];
            rgba[j + 2] = data[i + 2];
            rgba[j + 3] = 255;
        }

        return rgba;
    }

    /// <summary>The raw buffer itself (not a copy), <see cref="BytesPerPixel"/> bytes a pixel, rows bottom first; writes show after <see cref="Apply"/>.</summary>
    public byte[] GetRawTextureData() => Data;

    /// <summary>Takes the buffer's content as the picture's.</summary>
    public void Apply()
    {
        Version++;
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
        var data = Format == TextureFormat.RGBA32 ? Data : ToRgba();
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
