namespace Engine.Graphics;

/// <summary>Pixel layouts of a picture's raw buffer.</summary>
public enum TextureFormat
{
    /// <summary>Red, green, blue, alpha, 8 bits each.</summary>
    RGBA32,

    /// <summary>Red, green, blue, 8 bits each, no alpha.</summary>
    RGB24,
}
