namespace MainScene;

/// <summary>The settings of this process, loaded on first use; tests may replace them.</summary>
public static class Config
{
    private static AppConfig? _current;

    public static AppConfig Current
    {
        get => _current ??= AppConfig.Load();
        set => _current = value;
    }
}
