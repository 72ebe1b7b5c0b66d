using System.Globalization;
using AR;
using Engine.Runtime;
using Engine.Services;
using MainScene.Initializers;
using ModelManagers;
using StorageManagement;

namespace KorvaltAR.Bench;

/// <summary>
/// The app in its window, going to the AR scene on the first wheel disc, as "View in AR" does, until its scan placed
/// a wheel, and back to the catalogue, a given number of times. After each trip it writes the process's resident
/// memory, once the collector and the finalizer have run: what stays from trip to trip is memory the AR scene left
/// behind.
/// </summary>
/// <remarks>dotnet run -c Release --project bench/KorvaltAR.Bench -- ar-round-trips [TRIPS]</remarks>
internal static class ARRoundTrips
{
    public static int Run(string[] args)
    {
        var trips = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10;
        return WindowedApp.Run("round-trips", () => Drive(trips));
    }

    private static async Task Drive(int trips)
    {
        await WindowedApp.Until(() => SceneManager.ActiveScene?.Name == SceneNames.MainScene, "the catalogue");
        FillModelCache();
        for (var trip = 1; trip <= trips; trip++)
        {
            SettingsStore.SetString("SelectedModelType", "WheelDisk");
            SettingsStore.SetInt("SelectedModelIndex", 0);
            SceneManager.LoadScene(SceneNames.AR);
            await WindowedApp.Until(() => SceneManager.ActiveScene?.FindComponent<WheelSpawnManager>() is { SpawnedWheelsCount: > 0 }, "a placed wheel");
            await Task.Delay(TimeSpan.FromSeconds(1));
            SceneManager.LoadScene(SceneNames.MainScene);
            await Task.Delay(TimeSpan.FromSeconds(1));
            WindowedApp.Collect();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"trip {trip}: resident {WindowedApp.ResidentMegabytes():0.0} MB, managed heap {GC.GetTotalMemory(false) / 1048576.0:0.0} MB"));
        }
    }

    /// <summary>The shop's sample models in the device cache under the names the built-in discs give them, as after an earlier visit.</summary>
    private static void FillModelCache()
    {
        Cache.Initialize();
        foreach (var disc in Managers.WheelDiscsManager.WheelDisks)
        {
            if (disc.Models is not { Count: > 0 } files)
            {
                continue;
            }

            var sample = Path.Combine(AppContext.BaseDirectory, "SampleModels", Path.GetFileName(new Uri(files[0].URL).AbsolutePath));
            if (File.Exists(sample))
            {
                File.Copy(sample, Path.Combine(Cache.MODELS_CACHE_PATH, files[0].Filename + ".fbx"), overwrite: true);
            }
        }
    }
}
