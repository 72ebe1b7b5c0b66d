namespace Engine.Models;

/// <summary>How the model loader treats the files it is handed.</summary>
public sealed class ModelLoaderOptions
{
    /// <summary>Larger files are refused before Assimp sees them.</summary>
    public long MaxFileSize { get; init; } = 64L * 1024 * 1024;

    /// <summary>An import still running after this is stopped and reported as failed.</summary>
    public TimeSpan ImportTimeout { get; init; } = TimeSpan.FromMinutes(2);
}
