namespace Engine.Runtime;

/// <summary>
/// The screen's orientation settings. A desktop window does not rotate: the settings are kept for the app to
/// read back, and the window stays as the user sizes it.
/// </summary>
public static partial class Screen
{
    public static ScreenOrientation Orientation { get; set; } = ScreenOrientation.LandscapeLeft;

    public static bool AutorotateToPortrait { get; set; } = true;

    public static bool AutorotateToPortraitUpsideDown { get; set; } = true;

    public static bool AutorotateToLandscapeLeft { get; set; } = true;

    public static bool AutorotateToLandscapeRight { get; set; } = true;
}
