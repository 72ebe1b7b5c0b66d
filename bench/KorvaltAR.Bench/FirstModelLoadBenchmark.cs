using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine.Models;
using Engine.Runtime;

namespace KorvaltAR.Bench;

/// <summary>
/// The first model load of a process, as the AR scene's start product meets it: the importer started by the
/// scene's start while the model downloads, or started by the load itself. Each figure is a new process.
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 9, warmupCount: 0, iterationCount: 1, invocationCount: 1)]
[MedianColumn]
public class FirstModelLoadBenchmark
{
    // About what a sample model takes to come from the shop.
    private static readonly TimeSpan Download = TimeSpan.FromMilliseconds(300);

    private string _path = "";

    [Params(false, true)]
    public bool ImporterStartedAhead { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.SetConsole(false);
        _path = Path.Combine(AppContext.BaseDirectory, "SampleModels", "kf1.fbx");
        if (ImporterStartedAhead)
        {
            ModelLoader.StartImporter();
        }

        Thread.Sleep(Download);
    }

    [Benchmark]
    public Task<int> FirstLoad() => ModelLoadBenchmark.LoadAsync(_path);
}
