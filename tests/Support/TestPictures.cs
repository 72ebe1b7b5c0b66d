using SkiaSharp;

namespace KorvaltAR.Tests.Support;

/// <summary>Small real pictures for the tests, encoded by Skia.</summary>
public static class TestPictures
{
    public static byte[] Encode(int width, int height, SKColor color, SKEncodedImageFormat format = SKEncodedImageFormat.Png)
    {
        using var bitmap = new SKBitmap(width, height);
        bitmap.Erase(color);
        using var data = bitmap.Encode(format, 90);
        return data.ToArray();
    }

    public static byte[] Png(int width = 8, int height = 6) => Encode(width, height, SKColors.OrangeRed);

    /// <summary>A PNG of one colour written into <paramref name="folder"/>; its path.</summary>
    public static string Save(string folder, int width, int height, SKColor color)
    {
        var path = Path.Combine(folder, $"solid-{width}x{height}-{color.ToString().TrimStart('#')}.png");
        File.WriteAllBytes(path, Encode(width, height, color));
        return path;
    }

    public static bool IsJpeg(byte[] bytes) => bytes.Length > 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF;
}
