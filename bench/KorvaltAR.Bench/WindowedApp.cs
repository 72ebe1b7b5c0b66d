using System.Globalization;
using Avalonia;
using Avalonia.Controls.ApplicationLifetimes;
using Avalonia.Threading;
using Engine.Runtime;
using Engine.Services;
using MainScene;

namespace KorvaltAR.Bench;

/// <summary>
/// The app in its window (an X display, such as xvfb-run's), with folders of its own that go at the end, as a
/// returning user starts it (no first-run guide), driven from its main thread by a bench.
/// </summary>
internal static class WindowedApp
{
    /// <summary>Starts the app, runs <paramref name="drive"/> once the windowing is up and closes the app; 1 when it failed.</summary>
    public static int Run(string name, Func<Task> drive)
    {
        // As the app's start does, before any native thread.
        NativeHeap.ShareArenas(2);
        NativeHeap.MapLargeBlocks(4 * 1024 * 1024);
        var root = Directory.CreateTempSubdirectory($"korvaltar-{name}-").FullName;
        AppPaths.AppName = Program.AppName;
        AppPaths.RootOverride = root;
        Log.SetConsole(false);
        SettingsStore.Open();
        AppServices.Configure(AppConfig.Load());
        SettingsStore.SetString("Instruction", "Viewed");
        var exitCode = 0;
        try
        {
            Program.BuildAvaloniaApp()
                .AfterSetup(_ => Dispatcher.UIThread.Post(async () =>
                {
                    try
                    {
                        await drive();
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

    public static async Task Until(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddMinutes(2);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"No {what} within two minutes");
            }

            await Task.Delay(20);
        }
    }

    /// <summary>The process's resident memory now, in MiB.</summary>
    public static double ResidentMegabytes() => StatusMegabytes("VmRSS:");

    /// <summary>The most resident memory the process had so far, in MiB.</summary>
    public static double PeakResidentMegabytes() => StatusMegabytes("VmHWM:");

    /// <summary>Runs the collector and the finalizer, so that what stays resident is what is still held.</summary>
    public static void Collect()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    private static double StatusMegabytes(string field)
    {
        var line = File.ReadLines("/proc/self/status").First(l => l.StartsWith(field, StringComparison.Ordinal));
        return long.Parse(line[field.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
    }
}
