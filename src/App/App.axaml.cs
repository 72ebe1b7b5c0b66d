/*
 * Starts the desktop app: once Avalonia is ready it makes the window, attaches the engine's host,
 * registers the scenes and loads the one chosen in Program. Without a desktop lifetime, as in the
 * catalogue benchmark, it builds none of these.
 */
using Avalonia;
using Avalonia.Controls.ApplicationLifetimes;
using Avalonia.Markup.Xaml;
using Engine.Runtime;
using Engine.UI;
using MainScene.Initializers;

namespace KorvaltAR;

public partial class App : Application
{
    public override void Initialize() => AvaloniaXamlLoader.Load(this);

    public override void OnFrameworkInitializationCompleted()
    {
        if (ApplicationLifetime is IClassicDesktopStyleApplicationLifetime desktop)
        {
            var window = new MainWindow();
            desktop.MainWindow = window;
            var host = DesktopHost.Attach(window, new DesktopHostOptions { DocumentHost = window.DocumentHost });
            Scenes.Register();
            AR.Development.DevelopmentScenes.Register();
            SceneManager.LoadScene(Program.StartScene);
            desktop.Exit += (_, _) =>
            {
                // Scenes are reset while the host they run in still exists.
                SceneManager.ResetAll();
                host.Dispose();
            };
        }

        base.OnFrameworkInitializationCompleted();
    }
}
