using Avalonia;
using Engine.Runtime;
using Engine.Services;
using MainScene;

namespace KorvaltAR;

public static class Program
{
    public const string AppName = "KorvaltAR";

    [STAThread]
    public static int Main(string[] args)
    {
        AppPaths.AppName = AppName;
        using var logFile = new FileLogSink(Path.Combine(AppPaths.StateDirectory, "korvaltar.log"));
        Log.AddSink(logFile);
        Log.Info($"{AppName} {Platform.Version} starting");
        SettingsStore.Open();
        AppServices.Configure();
        try
        {
            return BuildAvaloniaApp().StartWithClassicDesktopLifetime(args);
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
