using Avalonia.Input;
using Backend;
using Engine.Models;
using Engine.Runtime;
using Languages;
using ModelManagers;
using Models.MainModels;
using StorageManagement;
using Views;

namespace AR;

/// <summary>
/// Turns a product with 3D model files into a loaded, hidden model dressed in the customizer's materials:
/// the first model file from the device cache or the shop, loaded at run time, kept in a cache of the 30
/// newest of each kind. Progress goes out as texts for the loading popup.
/// </summary>
public sealed class VisualModelsManager : Component
{
    public const int MAX_VISUAL_INSTANCE_COUNT = 30;

    private readonly ModelLoaderOptions _assetLoaderOptions;
    private readonly WheelCustomizer _wheelCustomizer;

    public VisualModelsManager(ModelLoaderOptions assetLoaderOptions, WheelCustomizer wheelCustomizer)
    {
        _assetLoaderOptions = assetLoaderOptions ?? throw new ArgumentNullException(nameof(assetLoaderOptions));
        _wheelCustomizer = wheelCustomizer ?? throw new ArgumentNullException(nameof(wheelCustomizer));
    }

    /// <summary>"0" at the start of a load, then the loader's percentages.</summary>
    public event Action<string>? OnModelLoadingProgressChanged;

    /// <summary>A model is ready: loaded now, or found in the cache.</summary>
    public event Action? OnModelLoaded;

    public List<VisualModelInstance> WheelDiscsVisualModels { get; } = [];

    public List<VisualModelInstance> BrakeSystemsVisualModels { get; } = [];

    /// <summary>The cached model of this very product object, else a fresh load; none for a product without model files.</summary>
    public async Task<VisualModelInstance?> GetVisualModel(Model dataModel)
    {
        ArgumentNullException.ThrowIfNull(dataModel);
        if (dataModel.Models is not { Count: > 0 })
        {
            return null;
        }

        var cache = dataModel is WheelDisk ? WheelDiscsVisualModels : BrakeSystemsVisualModels;
        var cached = cache.Find(i => ReferenceEquals(i.DataModel, dataModel));
        if (cached is not null)
        {
            Log.Info($"Visual model for {dataModel.Name} {dataModel.GetType().Name}  was already loaded");
            OnModelLoaded?.Invoke();
            return cached;
        }

        return await LoadModel(dataModel);
    }

    /// <summary>Loads the product's first model file (no cache lookup) and caches the result.</summary>
    public async Task<VisualModelInstance?> LoadModel(Model dataModel)
    {
        ArgumentNullException.ThrowIfNull(dataModel);
        if (dataModel.Models is not { Count: > 0 } files)
        {
            return null;
        }

        var isDisc = dataModel is WheelDisk;
        var file = files[0];
        OnModelLoadingProgressChanged?.Invoke("0");
        var fromCache = await Cache.GetModelPath(file.Filename, ".fbx");
        var path = fromCache ?? await Downloader.DownloadFBXToFile(file);
        if (path is null)
        {
            Log.Error("Model downloading failed");
            ViewsController.OpenMessage(Messages.SmthWentWrong);
            return null;
        }

        var materials = isDisc ? _wheelCustomizer.DiscMaterials : _wheelCustomizer.BrakeSystemsMaterials;
        var task = new LoadModelTask(_assetLoaderOptions, path, materials, OnModelLoadingProgressChanged);
        var loaded = await task.LoadTask;
        if (Destroyed)
        {
            // The scene ended while the model loaded: nothing is left to wear it, and the file is not to blame.
            GameObject.Destroy(loaded);
            return null;
        }

        // A cached file the loader can't read would fail every later request: it goes, and the shop's copy is fetched.
        // When the importer failed (a crash, a time-out, its memory bound) the file isn't to blame and stays.
        if (loaded is null && fromCache is not null && task.FileUnreadable)
        {
            Log.Warning($"Cached model {path} couldn't be loaded; it is dropped and downloaded again");
            DeleteCachedFile(path);
            path = await Downloader.DownloadFBXToFile(file);
            if (path is not null)
            {
                task = new LoadModelTask(_assetLoaderOptions, path, materials, OnModelLoadingProgressChanged);
                loaded = await task.LoadTask;
            }
        }

        if (loaded is null || Destroyed)
        {
            if (loaded is null && !Destroyed)
            {
                if (path is not null && task.FileUnreadable)
                {
                    DeleteCachedFile(path);
                }

                ViewsController.OpenMessage(Messages.SmthWentWrong);
            }

            GameObject.Destroy(loaded);
            return null;
        }

        loaded.Name = dataModel.Name ?? string.Empty;
        loaded.SetActive(false);
        OnModelLoaded?.Invoke();

        var renderer = loaded.GetComponentInChildren<Engine.Graphics.MeshRenderer>();
        var slots = renderer?.SharedMaterials ?? [];
        var partsCount = slots.Length - (task.HasDefaultColor ? 1 : 0);
        var order = new int[slots.Length];
        for (var i = 0; i < slots.Length; i++)
        {
            order[i] = MaterialNames.OrderOf(slots[i]?.Name);
        }

        var instance = new VisualModelInstance(
            dataModel.Name ?? string.Empty,
            Math.Max(0, partsCount),
            isDisc ? WheelCustomizer.CustomizablePartType.DISC : WheelCustomizer.CustomizablePartType.BRAKE_SYSTEM,
            loaded,
            dataModel,
            file.Filename,
            order,
            task.HasDefaultColor,
            task.DefaultColor);
        var cache = isDisc ? WheelDiscsVisualModels : BrakeSystemsVisualModels;
        CheckIsFull(cache);
        cache.Add(instance);
        return instance;
    }

    /// <summary>Loads each product in turn, cached or not.</summary>
    public async Task PreloadModels(List<Model> dataModels)
    {
        ArgumentNullException.ThrowIfNull(dataModels);
        foreach (var dataModel in dataModels)
        {
            await LoadModel(dataModel);
        }
    }

    public Task PreloadModel(Model dataModel) => LoadModel(dataModel);

    /// <summary>At 30 or more instances, the oldest is disposed and removed.</summary>
    public static void CheckIsFull(List<VisualModelInstance> visualModelInstances)
    {
        ArgumentNullException.ThrowIfNull(visualModelInstances);
        if (visualModelInstances.Count >= MAX_VISUAL_INSTANCE_COUNT)
        {
            visualModelInstances[0].Dispose();
            visualModelInstances.RemoveAt(0);
        }
    }

    protected override void Update()
    {
        // Development key: loads the first wheel disc's model.
        if (Input.GetKeyDown(Key.M) && Managers.WheelDiscsManager?.WheelDisks is { Count: > 0 } discs)
        {
            _ = GetVisualModel(discs[0]);
        }
    }

    private static void DeleteCachedFile(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Cached model {path} couldn't be removed: {e.Message}");
        }
    }
}
