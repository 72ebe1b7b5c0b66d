using BenchmarkDotNet.Attributes;
using Engine.Models;
using Engine.Models.Assimp;
using Engine.Runtime;

namespace KorvaltAR.Bench;

/// <summary>
/// One FBX file into a finished model: through the model loader (header check, the importer process, the
/// reply, meshes, objects and materials), and as the bare native import with the same steps in this process.
/// The files: each sample model of the local shop, and the largest file of Debian's assimp-testmodels.
/// </summary>
[MedianColumn]
[MemoryDiagnoser]
public class ModelLoadBenchmark
{
    private const string Corpus = "/usr/share/assimp/models/FBX";

    private string _path = "";

    [ParamsSource(nameof(Files))]
    public string File { get; set; } = "";

    public static IEnumerable<string> Files =>
        ["kf1.fbx", "kf2.fbx", "m10.fbx", "c3.fbx", "b6.fbx", "b4.fbx", "embedded_ascii/box_embedded_texture_fragmented.fbx"];

    [GlobalSetup]
    public void Setup()
    {
        Log.SetConsole(false);
        var sample = Path.Combine(AppContext.BaseDirectory, "SampleModels", File);
        _path = System.IO.File.Exists(sample) ? sample : Path.Combine(Corpus, File);
        if (!System.IO.File.Exists(_path))
        {
            throw new FileNotFoundException("The model file is missing.", _path);
        }

        // The importer process starts once in an app's life; the figures are those of the loads after.
        LoadAsync(_path).GetAwaiter().GetResult();
    }

    [Benchmark(Baseline = true)]
    public bool BareNativeImport()
    {
        using var scene = AssimpLibrary.ImportFile(_path, (uint)AssimpImport.LoaderSteps);
        return scene.IsInvalid ? throw new InvalidOperationException("Assimp refused the file.") : true;
    }

    /// <summary>The importer process's part alone: the request, Assimp there, and the reply read back here.</summary>
    [Benchmark]
    public async Task<int> ImporterProcess() =>
        (await ModelImportProcess.Shared.ImportAsync(_path, AssimpImport.LoaderSteps, TimeSpan.FromMinutes(1)).ConfigureAwait(false)).Meshes.Count;

    [Benchmark]
    public Task<int> Loader() => LoadAsync(_path);

    /// <summary>One load of <paramref name="path"/> to its finished objects, which are then destroyed; answers its material slots.</summary>
    internal static async Task<int> LoadAsync(string path)
    {
        var context = ModelLoader.LoadModelFromFile(path);
        var root = await context.Task.ConfigureAwait(false) ?? throw new InvalidOperationException($"The loader refused {path}.");
        var slots = root.GetComponentsInChildren<Engine.Graphics.MeshRenderer>().Sum(r => r.MaterialCount);
        GameObject.Destroy(root);
        return slots;
    }
}
