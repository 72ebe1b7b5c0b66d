using Engine.Models;
using Engine.Runtime;

namespace KorvaltAR.Tests.Support;

/// <summary>One model load with every callback written down in the order it came.</summary>
public sealed class ModelLoads
{
    public static string SampleModel(string name) => Path.Combine(AppContext.BaseDirectory, "SampleModels", name);

    public List<string> Calls { get; } = [];

    public List<float> Progress { get; } = [];

    public ModelLoadException? Error { get; private set; }

    public ModelLoadContext Context { get; private set; } = null!;

    public bool Finished => Context.Task.IsCompleted;

    /// <summary>Starts a load of <paramref name="path"/> under <paramref name="parent"/> that records its callbacks.</summary>
    public static ModelLoads Start(string path, GameObject? parent = null, ModelLoaderOptions? options = null)
    {
        var loads = new ModelLoads();
        loads.Context = ModelLoader.LoadModelFromFile(
            path,
            _ => loads.Calls.Add("loaded"),
            _ => loads.Calls.Add("materials loaded"),
            (_, progress) =>
            {
                loads.Calls.Add("progress");
                loads.Progress.Add(progress);
            },
            error =>
            {
                loads.Calls.Add("error");
                loads.Error = error;
            },
            parent,
            options);
        return loads;
    }

    /// <summary>Pumps the main thread until the load has finished.</summary>
    public ModelLoads Await(EngineScope scope)
    {
        Assert.True(scope.RunUntil(() => Finished, frames: 6000), $"{Context.Path} did not finish");
        return this;
    }
}
