/*
 * Reads pixels back from what a headless window rendered. Capture turns a window's frame into a
 * bitmap of its own, and Brightness, Difference and HasInk then work on such bitmaps, locking them
 * for each read. The Save methods and ColorAt take a frame straight from the window and dispose it
 * before they return. Capture and the Save with bounds settle the window first; the other Save and
 * ColorAt don't, so a caller that has just changed the window must settle it before them.
 */
using System.Runtime.InteropServices;
using Avalonia;
using Avalonia.Controls;
using Avalonia.Headless;
using Avalonia.Media.Imaging;
using Avalonia.Platform;
using Avalonia.VisualTree;
using SkiaSharp;

namespace KorvaltAR.Tests.Support;

/// <summary>A headless window's drawn frame: captured, saved for a look by eye, and read pixel by pixel.</summary>
public static class RenderedFrame
{
    /// <summary>
    /// The copy outlives the window's next frame and is the caller's to dispose; the captured frame
    /// is disposed here.
    /// </summary>
    public static WriteableBitmap Capture(Window window)
    {
        TestWindow.Settle(window);
        using var frame = window.CaptureRenderedFrame()!;
        var copy = new WriteableBitmap(frame.PixelSize, frame.Dpi, PixelFormat.Bgra8888, AlphaFormat.Premul);
        using (var buffer = copy.Lock())
        {
            // The copy's own RowBytes is the stride, since a row in memory may be longer than its
            // pixels.
            frame.CopyPixels(new PixelRect(frame.PixelSize), buffer.Address, buffer.RowBytes * frame.PixelSize.Height, buffer.RowBytes);
        }

        return copy;
    }

    /// <summary>
    /// Takes the frame as it stands, with no settling first.
    /// </summary>
    public static void Save(Window window, string path)
    {
        ArgumentNullException.ThrowIfNull(window);
        using var frame = window.CaptureRenderedFrame()!;
        frame.Save(path, PngBitmapEncoderOptions.Default);
    }

    /// <summary>Saves the part of the window's frame inside <paramref name="bounds"/>, for a look at one element.</summary>
    public static void Save(Window window, Rect bounds, string path)
    {
        ArgumentNullException.ThrowIfNull(window);
        TestWindow.Settle(window);
        using var frame = window.CaptureRenderedFrame()!;
        // The casts cut fractions off and Intersect keeps the copy inside the frame: x 10.7 and
        // width 30.9 become 10 and 30, and in a frame 35 wide the width shrinks to 25.
        var area = new PixelRect((int)bounds.X, (int)bounds.Y, (int)bounds.Width, (int)bounds.Height).Intersect(new PixelRect(frame.PixelSize));
        // The bytes are copied as they are, so the crop must name the frame's channel order, or
        // red and blue would change places.
        var colours = frame.Format == PixelFormat.Bgra8888 ? SKColorType.Bgra8888 : SKColorType.Rgba8888;
        using var crop = new SKBitmap(new SKImageInfo(area.Width, area.Height, colours, SKAlphaType.Premul));
        frame.CopyPixels(area, crop.GetPixels(), crop.ByteCount, crop.RowBytes);
        WindowComposite.Save(crop, path);
    }

    /// <summary>The colour drawn at a point of the window's frame, whatever the frame's channel order.</summary>
    public static Avalonia.Media.Color ColorAt(Window window, PixelPoint point)
    {
        ArgumentNullException.ThrowIfNull(window);
        using var frame = window.CaptureRenderedFrame()!;
        var pixel = new byte[4];
        // Pinned, so that the garbage collector can't move the array while it is written through
        // its raw address.
        var pinned = GCHandle.Alloc(pixel, GCHandleType.Pinned);
        try
        {
            frame.CopyPixels(new PixelRect(point, new PixelSize(1, 1)), pinned.AddrOfPinnedObject(), 4, 4);
        }
        finally
        {
            pinned.Free();
        }

        // Alpha is last in both orders: bytes 10, 20, 30, 255 mean red 30 and blue 10 in BGRA, but
        // red 10 and blue 30 otherwise.
        return frame.Format == PixelFormat.Bgra8888
            ? Avalonia.Media.Color.FromArgb(pixel[3], pixel[2], pixel[1], pixel[0])
            : Avalonia.Media.Color.FromArgb(pixel[3], pixel[0], pixel[1], pixel[2]);
    }

    /// <summary>The laid-out place in the window, without the element's own render transform (a turning ring).</summary>
    public static Rect Bounds(Control control, Window window)
    {
        ArgumentNullException.ThrowIfNull(control);
        // Bounds.Position is in the parent's coordinates, so the parent translates it. The control
        // needs a visual parent within this window: with no path between them the point is null
        // and Value throws.
        return new(((Visual)control.GetVisualParent()!).TranslatePoint(control.Bounds.Position, window)!.Value, control.Bounds.Size);
    }

    /// <summary>
    /// The mean of the three colour bytes, rounded down and without alpha, so their order doesn't
    /// matter: 10, 20 and 31 give 20. The point must lie inside the bitmap, as the offset isn't
    /// checked.
    /// </summary>
    public static int Brightness(WriteableBitmap bitmap, PixelPoint point)
    {
        ArgumentNullException.ThrowIfNull(bitmap);
        using var buffer = bitmap.Lock();
        var offset = (point.Y * buffer.RowBytes) + (point.X * 4);
        return (Marshal.ReadByte(buffer.Address, offset) + Marshal.ReadByte(buffer.Address, offset + 1) + Marshal.ReadByte(buffer.Address, offset + 2)) / 3;
    }

    /// <summary>How many pixels two frames of one size differ in, and the smallest rectangle that holds them.</summary>
    public static (int Count, PixelRect Around) Difference(WriteableBitmap first, WriteableBitmap second)
    {
        ArgumentNullException.ThrowIfNull(first);
        ArgumentNullException.ThrowIfNull(second);
        Assert.Equal(first.PixelSize, second.PixelSize);
        var (a, b) = (Pixels(first), Pixels(second));
        var width = first.PixelSize.Width;
        // Extreme starting values let the first differing pixel set all four edges.
        var (count, left, top, right, bottom) = (0, int.MaxValue, int.MaxValue, -1, -1);
        for (var i = 0; i < a.Length; i++)
        {
            if (a[i] != b[i])
            {
                // The index runs row by row: at width 100, index 250 is x 50, y 2.
                var (x, y) = (i % width, i / width);
                (count, left, top, right, bottom) = (count + 1, Math.Min(left, x), Math.Min(top, y), Math.Max(right, x), Math.Max(bottom, y));
            }
        }

        // Right and bottom are the last differing pixels themselves, hence the + 1: columns 3 to 5
        // make a width of 3.
        return (count, count == 0 ? default : new PixelRect(left, top, right - left + 1, bottom - top + 1));
    }

    /// <summary>
    /// One int holds a pixel's four bytes, so a difference in alpha counts too.
    /// </summary>
    private static int[] Pixels(WriteableBitmap bitmap)
    {
        using var buffer = bitmap.Lock();
        var width = bitmap.PixelSize.Width;
        var pixels = new int[width * bitmap.PixelSize.Height];
        for (var y = 0; y < bitmap.PixelSize.Height; y++)
        {
            // Row by row, to leave out any padding at a row's end.
            Marshal.Copy(buffer.Address + (y * buffer.RowBytes), pixels, y * width, width);
        }

        return pixels;
    }

    /// <summary>Text and icons draw pixels of more than one shade inside their bounds.</summary>
    public static bool HasInk(WriteableBitmap bitmap, Rect bounds)
    {
        // Samples every second pixel, one pixel in from the edges: from 10 to 20 that is 11, 13,
        // 15 and 17. Bounds too small for a sample give false.
        var shades = new HashSet<int>();
        for (var y = (int)bounds.Top + 1; y < (int)bounds.Bottom - 1; y += 2)
        {
            for (var x = (int)bounds.Left + 1; x < (int)bounds.Right - 1; x += 2)
            {
                shades.Add(Brightness(bitmap, new PixelPoint(x, y)));
            }
        }

        // At least four different brightness values are needed, so a flat fill with a border of
        // one or two shades doesn't count.
        return shades.Count > 3;
    }
}
