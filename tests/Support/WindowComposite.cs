using System.Runtime.InteropServices;
using Avalonia;
using Avalonia.Controls;
using Avalonia.Headless;
using Avalonia.Platform;
using SkiaSharp;

namespace KorvaltAR.Tests.Support;

/// <summary>What a window shows over its 3D view, read back from both as one picture.</summary>
public static class WindowComposite
{
    /// <summary>The 3D view's last frame alone, top row first.</summary>
    public static SKBitmap View(GlRig gl) => Opaque(gl.Pixels(), gl.Width, gl.Height);

    /// <summary>An opaque picture, top row first, of RGBA rows that run bottom up as GL reads them back.</summary>
    public static SKBitmap Opaque(byte[] bottomUp, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(bottomUp);
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (int x = 0, u = y * width * 4, v = (height - 1 - y) * width * 4; x < width; x++, u += 4, v += 4)
            {
                rgba[u] = bottomUp[v];
                rgba[u + 1] = bottomUp[v + 1];
                rgba[u + 2] = bottomUp[v + 2];
                rgba[u + 3] = 255;
            }
        }

        return Bitmap(rgba, width, height);
    }

    /// <summary>The UI's frame over the 3D view's, by the UI's alpha, as the window puts the documents over the view.</summary>
    public static SKBitmap Of(GlRig gl, Window window)
    {
        var view = gl.Pixels();
        using var ui = window.CaptureRenderedFrame()!;
        var size = ui.PixelSize;
        var uiPixels = new byte[size.Width * size.Height * 4];
        var pinned = GCHandle.Alloc(uiPixels, GCHandleType.Pinned);
        try
        {
            ui.CopyPixels(new PixelRect(size), pinned.AddrOfPinnedObject(), uiPixels.Length, size.Width * 4);
        }
        finally
        {
            pinned.Free();
        }

        var bgra = ui.Format == PixelFormat.Bgra8888;
        var rgba = new byte[uiPixels.Length];
        for (var y = 0; y < size.Height; y++)
        {
            for (var x = 0; x < size.Width; x++)
            {
                var u = ((y * size.Width) + x) * 4;
                var v = (((gl.Height - 1 - y) * gl.Width) + x) * 4;
                var alpha = uiPixels[u + 3];
                byte Blend(byte premultipliedUi, byte viewValue) => (byte)Math.Min(255, premultipliedUi + (viewValue * (255 - alpha) / 255));
                var (red, blue) = bgra ? (uiPixels[u + 2], uiPixels[u]) : (uiPixels[u], uiPixels[u + 2]);
                rgba[u] = Blend(red, view[v]);
                rgba[u + 1] = Blend(uiPixels[u + 1], view[v + 1]);
                rgba[u + 2] = Blend(blue, view[v + 2]);
                rgba[u + 3] = 255;
            }
        }

        return Bitmap(rgba, size.Width, size.Height);
    }

    // One copy of the whole picture: SKBitmap.SetPixel makes a canvas for every pixel, seconds a frame.
    private static SKBitmap Bitmap(byte[] rgba, int width, int height)
    {
        var bitmap = new SKBitmap(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var rowBytes = width * 4;
        for (var y = 0; y < height; y++)
        {
            Marshal.Copy(rgba, y * rowBytes, bitmap.GetPixels() + (y * bitmap.RowBytes), rowBytes);
        }

        bitmap.NotifyPixelsChanged();
        return bitmap;
    }

    public static void Save(SKBitmap frame, string path)
    {
        using var data = frame.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(path, data.ToArray());
    }
}
