using System.Globalization;

namespace Engine.Graphics;

/// <summary>A colour of four float channels, 0 to 1 for displayable values (higher for HDR).</summary>
public readonly record struct RgbaColor(float R, float G, float B, float A = 1f)
{
    public static RgbaColor White => new(1, 1, 1);

    public static RgbaColor Black => new(0, 0, 0);

    public static RgbaColor Clear => new(0, 0, 0, 0);

    /// <summary>Hue, saturation and value from 0 to 1; with <paramref name="hdr"/> off the value is held to 1.</summary>
    public static RgbaColor FromHsv(float hue, float saturation, float value, bool hdr = true)
    {
        var v = hdr ? Math.Max(0, value) : Math.Clamp(value, 0, 1);
        var s = Math.Clamp(saturation, 0, 1);
        var h = (hue - MathF.Floor(hue)) * 6f;
        var sector = (int)MathF.Floor(h) % 6;
        var f = h - MathF.Floor(h);
        var p = v * (1 - s);
        var q = v * (1 - (s * f));
        var t = v * (1 - (s * (1 - f)));
        return sector switch
        {
            0 => new(v, t, p),
            1 => new(q, v, p),
            2 => new(p, v, t),
            3 => new(p, q, v),
            4 => new(t, p, v),
            _ => new(v, p, q),
        };
    }

    public static RgbaColor FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static RgbaColor Lerp(RgbaColor a, RgbaColor b, float t) =>
        new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));

    /// <summary>Hue, saturation and value of the colour, each from 0 to 1 (value above 1 for HDR colours).</summary>
    public (float Hue, float Saturation, float Value) ToHsv()
    {
        var max = Math.Max(R, Math.Max(G, B));
        var min = Math.Min(R, Math.Min(G, B));
        var delta = max - min;
        float hue = 0;
        if (delta > 0)
        {
            hue = max == R ? ((G - B) / delta) % 6 : max == G ? ((B - R) / delta) + 2 : ((R - G) / delta) + 4;
            hue /= 6;
            if (hue < 0)
            {
                hue += 1;
            }
        }

        return (hue, max <= 0 ? 0 : delta / max, max);
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");
}
