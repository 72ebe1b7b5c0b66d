using System.Globalization;
using AR;
using Avalonia;
using Avalonia.Controls.ApplicationLifetimes;
using Avalonia.Threading;
using Engine.Runtime;
using Engine.Services;
using MainScene;
using MainScene.Initializers;
using ModelManagers;
using StorageManagement;

namespace KorvaltAR.Bench;

/// <summary>
/// The app in its window (an X display, such as xvfb-run's), going to the AR scene on the first wheel disc, as
/// "View in AR" does, until its scan placed a wheel, and back to the catalogue, a given number of times. After
/// each trip it writes the process's resident memory, once the collector and the finalizer have run: what stays
/// from trip to trip is memory the AR scene left behind.
/// </summary>
/// <remarks>dotnet run -c Release --project bench/KorvaltAR.Bench -- ar-round-trips [TRIPS]</remarks>
internal static class ARRoundTrips
{
    public static int Run(string[] args)
    {
        // As the app's start does, before any native thread.
        NativeHeap.ShareArenas(2);
        var trips = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10;
        var root = Directory.CreateTempSubdirectory("korvaltar-round-trips-").FullName;
        AppPaths.AppName = Program.AppName;
        AppPaths.RootOverride = root;
        Log.SetConsole(false);
        SettingsStore.Open();
        AppServices.Configure(AppConfig.Load());

        // A returning user: no first-run guide over the catalogue.
        SettingsStore.SetString("Instruction", "Viewed");
        var exitCode = 0;
        try
        {
            Program.BuildAvaloniaApp()
                .AfterSetup(_ => Dispatcher.UIThread.Post(async () =>
                {
                    try
                    {
                        await Drive(trips);
                    }
                    catch (Exception e)
                    {
                        Console.Error.WriteLine(e);
                        exitCode = 1;
                    }

                    ((IClassicDesktopStyleApplicationLifetime)Application.Current!.ApplicationLifetime!).Shutdown(exitCode);
                }))
                .StartWithClassicDesktopLifetime([]);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }

        return exitCode;
    }

    private static async Task Drive(int trips)
    {
        await Until(() => SceneManager.ActiveScene?.Name == SceneNames.MainScene, "the catalogue");
        FillModelCache();
        for (var trip = 1; trip <= trips; trip++)
        {
            SettingsStore.SetString("SelectedModelType", "WheelDisk");
            SettingsStore.SetInt("SelectedModelIndex", 0);
            SceneManager.LoadScene(SceneNames.AR);
            await Until(() => SceneManager.ActiveScene?.FindComponent<WheelSpawnManager>() is { SpawnedWheelsCount: > 0 }, "a placed wheel");
            await Task.Delay(TimeSpan.FromSeconds(1));
            SceneManager.LoadScene(SceneNames.MainScene);
            await Task.Delay(TimeSpan.FromSeconds(1));
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"trip {trip}: resident {ResidentMegabytes():0.0} MB, managed heap {GC.GetTotalMemory(false) / 1048576.0:0.0} MB"));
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

    private static async Task Until(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddMinutes(2);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"No {what} within two minutes");
            }

            await Task.Delay(50);
        }
    }

    private static double ResidentMegabytes()
    {
        var line = File.ReadLines("/proc/self/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
        return long.Parse(line["VmRSS:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
    }
}
