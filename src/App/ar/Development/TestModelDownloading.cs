using System.Globalization;
using Backend;
using Engine.Graphics;
using Engine.Models;
using Engine.Runtime;

namespace AR;

/// <summary>
/// A development test of the run-time model loader: downloads one FBX model from the configured address into a
/// temporary file, loads it under the parent and maps its "part 1" material.
/// </summary>
public sealed class TestModelDownloading : Component
{
    public static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(100);

    private readonly string _modelURL;
    private readonly GameObject _parent;
    private readonly Material _part1;
    private readonly ModelLoaderOptions _options;
    private float _modelLoadingProgress;
    private int _loadFailed;

    /// <param name="modelURL">An https address; the setting has no default, so that no address travels with the app.</param>
    public TestModelDownloading(string? modelURL, GameObject parent, Material part1, ModelLoaderOptions? options = null)
    {
        _modelURL = modelURL ?? string.Empty;
        _parent = parent ?? throw new ArgumentNullException(nameof(parent));
        _part1 = part1 ?? throw new ArgumentNullException(nameof(part1));
        _options = options ?? new ModelLoaderOptions();
    }

    /// <summary>The load that the start began; none before.</summary>
    public Task<GameObject?>? LoadTask { get; private set; }

    private bool LoadFailed => Volatile.Read(ref _loadFailed) != 0;

    private float Progress => Volatile.Read(ref _modelLoadingProgress);

    /// <summary>Loads the model of the configured address, whatever <paramref name="path"/> says; none when it fails.</summary>
    public async Task<GameObject?> GetModel(string path)
    {
        Volatile.Write(ref _modelLoadingProgress, 0);
        Volatile.Write(ref _loadFailed, 0);
        var testDisc = new GameObject("test disc");
        testDisc.Transform.SetParent(_parent.Transform, keepWorld: false);
        var file = await DownloadToTemporaryFile(_modelURL, _options.MaxFileSize);
        try
        {
            if (file is null)
            {
                Volatile.Write(ref _loadFailed, 1);
            }
            else
            {
                ModelLoader.LoadModelFromFile(file, OnLoad, OnMaterialsLoad, OnProgress, OnError, testDisc, _options);
            }

            while (Progress < 1 && !LoadFailed && !testDisc.Destroyed)
            {
                await FrameWait.Next(PollInterval);
            }
        }
        finally
        {
            if (file is not null)
            {
                File.Delete(file);
            }
        }

        if (LoadFailed || testDisc.Destroyed)
        {
            Log.Error("Load failed");
            GameObject.Destroy(testDisc);
            return null;
        }

        Log.Info(testDisc.Name);
        if (testDisc.GetComponentInChildren<MeshRenderer>() is { } renderer)
        {
            var slots = renderer.SharedMaterials;
            MapMaterials(slots);
            renderer.SharedMaterials = slots;
        }

        // Only what no slot holds: a released material in a slot the mapping left alone would draw nothing.
        if (testDisc.GetComponentInChildren<ModelAssets>() is { } assets)
        {
            LoadModelTask.ReleaseUnheldAssets(testDisc, assets);
        }

        return testDisc;
    }

    /// <summary>The material named "part 1" (as the loader or a copy of it names it) becomes the given one.</summary>
    public void MapMaterials(Material?[] materials)
    {
        ArgumentNullException.ThrowIfNull(materials);
        for (var i = 0; i < materials.Length; i++)
        {
            if (materials[i]?.Name is "part 1" or "part 1 (Instance)")
            {
                Log.Info("Changing to " + _part1);
                materials[i] = _part1;
            }
        }
    }

    public void OnLoad(ModelLoadContext context) => Log.Info("Model loaded. Loading materials.");

    public void OnMaterialsLoad(ModelLoadContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var materials = context.Assets?.Assets.OfType<Material>().ToList() ?? [];
        foreach (var material in materials)
        {
            Log.Info(material.Name);
        }

        // Every material is made from the file's own: the generated ones are the loaded ones, under the same name.
        Log.Info("Generated materials");
        foreach (var material in materials)
        {
            Log.Info("Key name: " + material.Name + "  value: " + material.Name);
        }

        Log.Info("Loaded materials");
        foreach (var material in materials)
        {
            Log.Info("key name " + material.Name + "  value name " + material.Name);
        }

        Log.Info("Materials loaded. Model fully loaded.");
    }

    public void OnProgress(ModelLoadContext context, float progress)
    {
        Volatile.Write(ref _modelLoadingProgress, progress);
        Log.Info(progress.ToString(CultureInfo.InvariantCulture));
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Loading Model. Progress: {0:P}", progress));
    }

    public void OnError(ModelLoadException error)
    {
        ArgumentNullException.ThrowIfNull(error);
        Volatile.Write(ref _loadFailed, 1);
        Log.Error("An error occurred while loading your Model: " + Log.Describe(error.InnerException ?? error));
    }

    protected override void Start() => LoadTask = GetModel(_modelURL);

    /// <summary>
    /// The body of an https address in a new temporary file, read no further than <paramref name="cap"/> bytes;
    /// none (logged) for another address, a failed request, a larger body or one that stalls or drags on.
    /// </summary>
    private static async Task<string?> DownloadToTemporaryFile(string url, long cap)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
        {
            Log.Error(url.Length == 0
                ? "No test model address: set Development:TestModelUrl to an https address"
                : "The test model address is not an https address; nothing is downloaded");
            return null;
        }

        var file = Path.Combine(Path.GetTempPath(), $"korvaltar-test-model-{Guid.NewGuid():N}.fbx");
        try
        {
            using var client = HttpClientInstance.HttpClient;
            using var response = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead);
            if (!response.IsSuccessStatusCode)
            {
                Log.Error($"The test model download failed: {(int)response.StatusCode} {response.StatusCode}");
                return null;
            }

            bool whole;
            await using (var target = new FileStream(file, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                whole = await DownloadBody.CopyAsync(response.Content, target, cap);
            }

            if (!whole)
            {
                Log.Error($"The test model is larger than {cap} bytes; it isn't downloaded");
                File.Delete(file);
                return null;
            }

            return file;
        }
        catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException or TimeoutException)
        {
            Log.Failure("The test model download", e);
            File.Delete(file);
            return null;
        }
    }
}
