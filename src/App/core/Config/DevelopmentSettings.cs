namespace MainScene;

public sealed class DevelopmentSettings
{
    /// <summary>The https address of the model the model download test loads; none by default.</summary>
    public string TestModelUrl { get; set; } = string.Empty;
}
