using Engine.Runtime;

namespace Languages;

/// <summary>Texts that a screen shows for the life of its scene.</summary>
public static class SceneTexts
{
    /// <summary>
    /// Runs <paramref name="show"/> at every new value of <paramref name="text"/> until the scene being built or
    /// active now unloads; then the screen, gone with its scene, is no longer called.
    /// </summary>
    public static void Follow(LocalizedString text, Action show)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(show);
        text.OnValueUpdated += show;
        SceneLifetime.WhenUnloaded(() => text.OnValueUpdated -= show);
    }
}
