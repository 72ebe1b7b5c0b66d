using Avalonia;

namespace KorvaltAR.BareWindow;

/// <summary>
/// A window as the app makes it (the same platform options and theme, a GL control under one text) and nothing
/// else: the start-up bench times its pixels as the least this machine allows a start.
/// </summary>
public static class Program
{
    [STAThread]
    public static int Main(string[] args) =>
        AppBuilder.Configure<BareApp>()
            .UsePlatformDetect()
            .With(new X11PlatformOptions { GlxRendererBlacklist = [], RenderingMode = [X11RenderingMode.Glx] })
            .StartWithClassicDesktopLifetime(args);
}
