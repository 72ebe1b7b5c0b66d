using Avalonia;
using Engine.Runtime;
using Engine.Services;
using Engine.Services.Identity;
using MainScene;
using MainScene.DataSets;
using MainScene.Initializers;

namespace KorvaltAR;

public static class Program
{
    public const string AppName = "KorvaltAR";

    /// <summary>The scene the window opens on: the main scene unless a development scene was asked for.</summary>
    public static string StartScene { get; private set; } = SceneNames.MainScene;

    [STAThread]
    public static int Main(string[] args)
    {
        // Before any native thread starts: the detector's OpenCV threads then share two heap arenas, and the pixels of
        // a released picture go back to the system rather than stay in them.
        NativeHeap.ShareArenas(2);
        NativeHeap.MapLargeBlocks(4 * 1024 * 1024);
        AppPaths.AppName = AppName;

        // The log, the settings and the configuration open off the main thread while the windowing starts, which
        // waits for them before it makes the app; the built-in data are read meanwhile too.
        var configuration = Task.Run(() => AppConfig.Load());
        var log = Task.Run(OpenLogAndSettings);
        var windowing = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        BuiltInData.StartReading(configuration, windowing.Task);
        var (start, startError) = StartArguments.Parse(args);
        if (start is null)
        {
            Log.Error(Opened(log, configuration) ?? startError!);
            Close(log.Result.File);
            return 2;
        }

        StartScene = start.StartScene;
        string? refused = null;
        try
        {
            return BuildAvaloniaApp()
                .AfterPlatformServicesSetup(_ =>
                {
                    // The windowing is up and nothing of the app made yet: the last moment to refuse to start.
                    if (Opened(log, configuration) is { } refusal)
                    {
                        Log.Error(refusal);
                        Environment.Exit(2);
                    }

                    windowing.SetResult();
                })
                .StartWithClassicDesktopLifetime(args);
        }
        catch (Exception e) when (e.Message.Contains("XOpenDisplay", StringComparison.Ordinal))
        {
            // No X display, or one that doesn't answer: a plain sentence, not the windowing library's stack. A host
            // that is refused is said first, as when it was the only fault.
            refused = Opened(log, configuration);
            Log.Error(refused ?? $"{AppName} needs a graphical display: set DISPLAY to a running X server, or start it under xvfb-run");
            return 2;
        }
        finally
        {
            // A log that didn't open leaves the failure that says why to come out of the windowing's start.
            if (log.IsCompletedSuccessfully)
            {
                if (refused is null)
                {
                    Log.Info($"{AppName} stopped");
                }

                Close(log.Result.File);
            }
        }
    }

    private static void Close(FileLogSink? logFile)
    {
        if (logFile is not null)
        {
            Log.RemoveSink(logFile);
            logFile.Dispose();
        }
    }

    /// <summary>
    /// Opens the log file and the settings; a log file that can't be written leaves the log on the console. Without
    /// the state folder, which keeps the signed-in user and the log, the app must not start: the answer says why.
    /// </summary>
    private static (FileLogSink? File, string? Refusal) OpenLogAndSettings()
    {
        var folder = AppPaths.StateDirectory;
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, $"{AppName}'s state folder couldn't be made (XDG_STATE_HOME must name a folder the user can write): {e.Message}");
        }

        var path = Path.Combine(folder, "korvaltar.log");
        FileLogSink? logFile = null;
        string? unusable = null;
        try
        {
            logFile = new FileLogSink(path);
            Log.AddSink(logFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            unusable = e.Message;
        }

        Log.Info($"{AppName} {Platform.Version} starting");
        if (unusable is not null)
        {
            Log.Warning($"The log file couldn't be opened ({unusable}); the log goes to the console only");
        }

        SettingsStore.Open();
        return (logFile, null);
    }

    /// <summary>Waits for the log and the configuration, takes the configuration, and answers why the app must not start, if it must not.</summary>
    private static string? Opened(Task<(FileLogSink? File, string? Refusal)> log, Task<AppConfig> configuration)
    {
        if (log.GetAwaiter().GetResult().Refusal is { } refusal)
        {
            return refusal;
        }

        AppConfig config;
        try
        {
            config = configuration.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException or FormatException or IOException or UnauthorizedAccessException)
        {
            // A file or variable the user edited that doesn't read: say which and why, not the configuration library's stack.
            return $"{AppName}'s configuration couldn't be read: {string.Join(" ", Reasons(e))}";
        }

        AppServices.Configure(config);
        return Config.Current.Identity.EmulatorHost is { Length: > 0 } emulator && !IdentityOptions.IsLoopbackEmulatorHost(emulator)
            ? IdentityOptions.EmulatorHostRefused(emulator)
            : null;
    }

    private static IEnumerable<string> Reasons(Exception e)
    {
        for (var failure = e; failure is not null; failure = failure.InnerException)
        {
            yield return failure.Message;
        }
    }

    public static AppBuilder BuildAvaloniaApp() =>
        AppBuilder.Configure<App>()
            .UsePlatformDetect()
            .With(new X11PlatformOptions
            {
                // Mesa's software GL (llvmpipe) is on Avalonia's default blacklist; without it the 3D view stays blank.
                GlxRendererBlacklist = [],
                RenderingMode = [X11RenderingMode.Glx],
            })
            .LogToTrace();
}
