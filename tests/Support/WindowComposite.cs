/*
 * Turns GL pixels, and where wanted a captured UI frame laid over them, into Skia bitmaps that a
 * test can inspect or write out as PNG. View and Of each read the rig's pixels afresh and return a
 * new bitmap that the caller disposes. Both flip the rows, because the GL bytes begin with the
 * bottom row and the bitmaps with the top one.
 */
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
    public static SKBitmap View(GlRig gl)
    {
        var pixels = gl.Pixels();
        var frame = new SKBitmap(gl.Width, gl.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        for (var y = 0; y < gl.Height; y++)
        {
            for (var x = 0; x < gl.Width; x++)
            {
                var v = (((gl.Height - 1 - y) * gl.Width) + x) * 4;
                frame.SetPixel(x, y, new SKColor(pixels[v], pixels[v + 1], pixels[v + 2]));
            }
        }

        return frame;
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
            // The copy writes through a raw address, so the array stays pinned until it returns;
            // the finally block frees the handle even when the copy throws.
            ui.CopyPixels(new PixelRect(size), pinned.AddrOfPinnedObject(), uiPixels.Length, size.Width * 4);
        }
        finally
        {
            pinned.Free();
        }

        var bgra = ui.Format == PixelFormat.Bgra8888;
        var frame = new SKBitmap(size.Width, size.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        for (var y = 0; y < size.Height; y++)
        {
            for (var x = 0; x < size.Width; x++)
            {
                var u = ((y * size.Width) + x) * 4;
                // The UI's x and y index the view too, so both frames must have the same size.
                var v = (((gl.Height - 1 - y) * gl.Width) + x) * 4;
                var alpha = uiPixels[u + 3];
                // The UI's channels already carry their alpha, so only the view is scaled: UI 100
                // at alpha 128 over view 200 gives 100 + 99 = 199. The cap stops a larger sum from
                // wrapping in the cast.
                byte Blend(byte premultipliedUi, byte viewValue) => (byte)Math.Min(255, premultipliedUi + (viewValue * (255 - alpha) / 255));
                var (red, blue) = bgra ? (uiPixels[u + 2], uiPixels[u]) : (uiPixels[u], uiPixels[u + 2]);
                frame.SetPixel(x, y, new SKColor(Blend(red, view[v]), Blend(uiPixels[u + 1], view[v + 1]), Blend(blue, view[v + 2])));
            }
        }

        return frame;
    }

    public static void Save(SKBitmap frame, string path)
    {
        using var data = frame.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(path, data.ToArray());
    }
}
