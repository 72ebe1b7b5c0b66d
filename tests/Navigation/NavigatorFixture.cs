using AppSettings.Android;
using Avalonia.Controls;
using Avalonia.Headless;
using Avalonia.Input;
using Engine.Runtime;
using Engine.Services;
using Engine.UI;
using KorvaltAR.Documents;
using KorvaltAR.Tests.Support;
using Views;

namespace KorvaltAR.Tests.Navigation;

/// <summary>
/// A headless window showing the main scene's UI document, the test views registered with the navigator, and
/// the back key live: the platform reports Android and the scene holds the app settings object.
/// </summary>
internal sealed class NavigatorFixture : IDisposable
{
    private readonly EngineScope _scope;
    private readonly RuntimePlatform _platform;
    private readonly DesktopHost _host;

    public NavigatorFixture(EngineScope scope, bool initialize = true)
    {
        _scope = scope;
        _platform = Platform.Identity;
        Platform.Identity = RuntimePlatform.Android;
        Window = new Window { Width = 400, Height = 700, Content = scope.Host };
        Window.Show();
        _host = DesktopHost.Attach(Window, new DesktopHostOptions { DocumentHost = scope.Host, DrivesFrames = false });
        new GameObject("AndroidSettings").AddComponent(new AndroidSettings());
        var document = new GameObject("UIDocument").AddComponent(new UIDocument(() => new MainSceneDocument()));
        Views = new MainSceneViews(document.RootVisualElement);
        if (initialize)
        {
            Views.Initialize();
        }
    }

    public Window Window { get; }

    public MainSceneViews Views { get; }

    /// <summary>One press of the phone's Back button, then a frame.</summary>
    public void PressBack()
    {
        Window.KeyPress(Key.Escape, RawInputModifiers.None, PhysicalKey.Escape, null);
        Window.KeyRelease(Key.Escape, RawInputModifiers.None, PhysicalKey.Escape, null);
        _scope.Frames();
    }

    public void Dispose()
    {
        ViewsController.DeInitialize();
        _host.Dispose();
        Window.Close();
        Platform.Identity = _platform;
    }
}
