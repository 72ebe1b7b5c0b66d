/*
 * Draws a placeholder picture in memory with Skia and passes it to Avalonia as a PNG stream. The
 * first read of Bitmap draws it and later reads return that same instance, so a caller that
 * disposed it would break it for the others.
 */
using Avalonia.Media.Imaging;
using SkiaSharp;

namespace KorvaltAR.Templates;

/// <summary>The default picture of a product without pictures: a pale wheel outline, drawn once.</summary>
public static class NoPicture
{
    private const int Size = 160;
    private static Bitmap? _bitmap;

    public static Bitmap Bitmap => _bitmap ??= Draw();

    private static Bitmap Draw()
    {
        using var surface = SKSurface.Create(new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        canvas.Clear(new SKColor(0xEE, 0xF1, 0xF5));
        using var stroke = new SKPaint { Color = new SKColor(0xC3, 0xCB, 0xD5), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 6 };
        const float centre = Size / 2f;
        canvas.DrawCircle(centre, centre, 50, stroke);
        canvas.DrawCircle(centre, centre, 14, stroke);
        for (var i = 0; i < 5; i++)
        {
            // Five spokes stand 72 degrees apart. For i = 0 the angle is -90, which points up as y
            // grows downwards: the line runs from (80, 62) to (80, 34), between hub and rim.
            var angle = (i * 72 - 90) * MathF.PI / 180;
            canvas.DrawLine(centre + (18 * MathF.Cos(angle)), centre + (18 * MathF.Sin(angle)), centre + (46 * MathF.Cos(angle)), centre + (46 * MathF.Sin(angle)), stroke);
        }

        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        using var stream = data.AsStream();
        return new Bitmap(stream);
    }
}
