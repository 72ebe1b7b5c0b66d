using Avalonia;
using Avalonia.Controls.ApplicationLifetimes;
using Avalonia.Markup.Xaml;
using Engine.Graphics;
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
            MainThread.LogUnhandledFailures();
            var window = new MainWindow();
            desktop.MainWindow = window;
            UIHost.SetRoot(window.DocumentHost);
            Input.Attach(window);
            Screen.Track(window);
            WindowInput.Attach(window);
            Scenes.Register();
            SceneManager.LoadScene(SceneNames.MainScene);
            new FrameDriver(window).Start();
            desktop.Exit += (_, _) => SceneManager.ResetAll();
        }

        base.OnFrameworkInitializationCompleted();
    }
}
