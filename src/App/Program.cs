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
        AppPaths.AppName = AppName;

        // The configuration is read while the log opens, and the built-in data while the windowing starts.
        var config = Task.Run(() => AppConfig.Load());
        using var logFile = new FileLogSink(Path.Combine(AppPaths.StateDirectory, "korvaltar.log"));
        Log.AddSink(logFile);
        Log.Info($"{AppName} {Platform.Version} starting");
        SettingsStore.Open();
        AppServices.Configure(config.GetAwaiter().GetResult());
        if (Config.Current.Identity.EmulatorHost is { Length: > 0 } emulator && !IdentityOptions.IsLoopbackEmulatorHost(emulator))
        {
            Log.Error(IdentityOptions.EmulatorHostRefused(emulator));
            Log.RemoveSink(logFile);
            return 2;
        }

        var (start, startError) = StartArguments.Parse(args);
        if (start is null)
        {
            Log.Error(startError!);
            Log.RemoveSink(logFile);
            return 2;
        }

        StartScene = start.StartScene;
        BuiltInData.StartReading();
        try
        {
            return BuildAvaloniaApp().StartWithClassicDesktopLifetime(args);
        }
        catch (Exception e) when (e.Message.Contains("XOpenDisplay", StringComparison.Ordinal))
        {
            // No X display, or one that doesn't answer: a plain sentence, not the windowing library's stack.
            Log.Error($"{AppName} needs a graphical display: set DISPLAY to a running X server, or start it under xvfb-run");
            return 2;
        }
        finally
        {
            Log.Info($"{AppName} stopped");
            Log.RemoveSink(logFile);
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
