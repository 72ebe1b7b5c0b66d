using Engine.Runtime;

namespace Engine.Models;

/// <summary>One model load: what it was asked, how far it got, and what it made.</summary>
public sealed class ModelLoadContext
{
    private float _progress;

    internal ModelLoadContext(string path, GameObject? parent, ModelLoaderOptions options)
    {
        Path = path;
        Parent = parent;
        Options = options;
    }

    public string Path { get; }

    /// <summary>The object the model is loaded under, or none for the scene's top level.</summary>
    public GameObject? Parent { get; }

    public ModelLoaderOptions Options { get; }

    /// <summary>The loaded model's root object, once the model is loaded.</summary>
    public GameObject? RootGameObject { get; internal set; }

    /// <summary>The record of created assets on the root object, once the model is loaded.</summary>
    public ModelAssets? Assets => RootGameObject?.GetComponent<ModelAssets>();

    /// <summary>From 0 to 1; 1 once the model and its materials are complete. Safe to read from any thread.</summary>
    public float Progress
    {
        get => Volatile.Read(ref _progress);
        internal set => Volatile.Write(ref _progress, value);
    }

    /// <summary>Completes with the root object, or with none when the load failed (the error callback says why).</summary>
    public Task<GameObject?> Task { get; internal set; } = System.Threading.Tasks.Task.FromResult<GameObject?>(null);
}
