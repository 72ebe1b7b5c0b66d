using System.Globalization;
using Engine.Graphics;
using Engine.Models;
using Engine.Runtime;

namespace AR;

/// <summary>
/// One run-time load of one model file: the loader's progress as texts, then the loaded object, hidden, with
/// its first renderer's materials mapped onto the part's material list.
/// </summary>
public sealed class LoadModelTask
{
    public static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(100);

    private readonly ModelLoaderOptions _assetLoaderOptions;
    private readonly IReadOnlyList<Material> _materials;
    private float _modelLoadingProgress;
    private static int _running;
    private int _loadFailed;
    private GameObject? _wrapper;

    public LoadModelTask(ModelLoaderOptions options, string path, IReadOnlyList<Material> materials, Action<string>? onProgressChanged)
    {
        _assetLoaderOptions = options ?? throw new ArgumentNullException(nameof(options));
        ArgumentNullException.ThrowIfNull(path);
        _materials = materials ?? throw new ArgumentNullException(nameof(materials));
        OnProgressChanged = onProgressChanged;
        DefaultColor = new RgbaColor(0.067f, 0.067f, 0.067f, 1);
        onProgressChanged?.Invoke("0");
        LoadTask = GetModel(path);
    }

    public Task<GameObject?> LoadTask { get; }

    public RgbaColor DefaultColor { get; private set; }

    public bool HasDefaultColor { get; private set; }

    /// <summary>The load failed on the file itself (its checks, or Assimp found it unreadable), not on the importer.</summary>
    public bool FileUnreadable { get; private set; }

    public Action<string>? OnProgressChanged { get; set; }

    private bool LoadFailed => Volatile.Read(ref _loadFailed) != 0;

    private float Progress => Volatile.Read(ref _modelLoadingProgress);

    /// <summary>Loads started and not yet answered, of every scene.</summary>
    internal static int Running => Volatile.Read(ref _running);

    public async Task<GameObject?> GetModel(string path)
    {
        Interlocked.Increment(ref _running);
        try
        {
            return await Load(path);
        }
        finally
        {
            Interlocked.Decrement(ref _running);
        }
    }

    /// <summary>
    /// Polls the loader until it is done, also when the scene ends under it: the loader then reports the
    /// destroyed parent, and nothing of the load is left running.
    /// </summary>
    private async Task<GameObject?> Load(string path)
    {
        Volatile.Write(ref _modelLoadingProgress, 0);
        Volatile.Write(ref _loadFailed, 0);
        var wrapper = _wrapper = new GameObject("model");
        ModelLoader.LoadModelFromFile(path, OnLoad, OnMaterialsLoad, OnProgress, OnError, wrapper, _assetLoaderOptions);
        wrapper.SetActive(false);

        while (Progress < 1 && !LoadFailed)
        {
            await FrameWait.Next(PollInterval);
        }

        // The scene ended under the load: nothing is left to show it in.
        if (wrapper.Destroyed)
        {
            return null;
        }

        if (LoadFailed)
        {
            Log.Error("Load failed");
            GameObject.Destroy(wrapper);
            return null;
        }

        Log.Info(wrapper.Name);
        if (wrapper.GetComponentInChildren<MeshRenderer>() is { } renderer)
        {
            var slots = renderer.SharedMaterials;
            MapMaterials(slots);
            renderer.SharedMaterials = slots;
        }

        if (wrapper.GetComponentInChildren<ModelAssets>() is { } assets)
        {
            ReleaseUnheldAssets(wrapper, assets);
        }

        return wrapper;
    }

    /// <summary>Puts the part's list materials into the slots the convention names; the others keep their own.</summary>
    public void MapMaterials(Material[] materials)
    {
        ArgumentNullException.ThrowIfNull(materials);
        for (var i = 0; i < materials.Length; i++)
        {
            var material = materials[i];
            if (material is null)
            {
                continue;
            }

            Log.Info(material.Name);
            if (MaterialNames.TryGetNumber(material.Name, out var number))
            {
                if (number == 0)
                {
                    Log.Error($"Error while trying to parse material name: {material.Name} names entry 0; entries count from 1");
                }
                else if (number <= _materials.Count)
                {
                    materials[i] = _materials[number - 1];
                }
            }
            else if (MaterialNames.IsDefault(material.Name))
            {
                HasDefaultColor = true;
                DefaultColor = material.Color;
            }
        }
    }

    public void OnLoad(ModelLoadContext context) => Log.Info("Model loaded. Loading materials.");

    public void OnMaterialsLoad(ModelLoadContext context) => Log.Info("Materials loaded. Model fully loaded.");

    public void OnProgress(ModelLoadContext context, float progress)
    {
        Volatile.Write(ref _modelLoadingProgress, progress);

        // The texts reach the loading popup: a report from another thread is handed to the main thread.
        if (MainThread.IsCurrent)
        {
            ReportProgress(progress);
        }
        else
        {
            MainThread.Post(() => ReportProgress(progress));
        }
    }

    public void OnError(ModelLoadException error)
    {
        ArgumentNullException.ThrowIfNull(error);
        FileUnreadable = error.InnerException is ModelImportException { FileRefused: true };
        Volatile.Write(ref _loadFailed, 1);

        // The scene ended under the load: no fault of the file's.
        if (_wrapper is { Destroyed: true })
        {
            Log.Info($"Model load ended with the scene: {(error.InnerException ?? error).Message}");
            return;
        }

        Log.Error("An error occurred while loading your Model: " + Log.Describe(error.InnerException ?? error));
    }

    private void ReportProgress(float progress)
    {
        Log.Info(progress.ToString(CultureInfo.CurrentCulture));
        Log.Info(string.Format(CultureInfo.CurrentCulture, "Loading Model. Progress: {0:P}", progress));
        OnProgressChanged?.Invoke(string.Format(CultureInfo.CurrentCulture, "{0:P}", progress));
    }

    /// <summary>
    /// Gives up what the loader made and nothing keeps: the file's own materials that a slot still holds (a
    /// slot whose number names no list entry) stay, and so do their pictures and the meshes.
    /// </summary>
    internal static void ReleaseUnheldAssets(GameObject wrapper, ModelAssets assets)
    {
        var held = wrapper.GetComponentsInChildren<MeshRenderer>().SelectMany(r => r.SharedMaterials).OfType<Material>().ToHashSet();
        var heldPictures = held.Select(m => m.MainTexture).OfType<Texture2D>().ToHashSet();
        foreach (var asset in assets.Assets.ToList())
        {
            var keep = asset switch
            {
                Mesh => true,
                Material material => held.Contains(material),
                Texture2D picture => heldPictures.Contains(picture),
                _ => false,
            };
            if (!keep)
            {
                assets.Release(asset);
            }
        }
    }
}
