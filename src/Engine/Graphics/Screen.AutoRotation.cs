namespace Engine.Graphics;

/// <summary>
/// Which orientations the screen may turn to by itself. A desktop window does not rotate: the settings are
/// kept for the app to read back.
/// </summary>
public static partial class Screen
{
    /// <summary>True when the screen follows the device among the allowed orientations.</summary>
    public static bool AutoRotation { get; set; }

    public static bool AutorotateToPortrait { get; set; } = true;

    public static bool AutorotateToPortraitUpsideDown { get; set; } = true;

    public static bool AutorotateToLandscapeLeft { get; set; } = true;

    public static bool AutorotateToLandscapeRight { get; set; } = true;
}
