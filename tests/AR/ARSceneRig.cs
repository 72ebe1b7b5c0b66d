using Avalonia;
using Avalonia.Controls;
using Avalonia.Headless;
using Avalonia.Input;
using Avalonia.Media;
using System.Numerics;
using Engine.Graphics;
using Engine.Runtime;
using Engine.Services;
using Engine.UI;
using KorvaltAR.Tests.LanguageTable;
using KorvaltAR.Tests.Support;
using MainScene;
using MainScene.DataSets;
using ModelManagers;
using MainScene.Initializers;
using Views;
using ARViewsInitializer = AR.Initializers.ViewsInitializer;

namespace KorvaltAR.Tests.AR;

/// <summary>
/// The AR scene loaded in a headless window (1280x720 unless given), with the camera source given and its first
/// frame run (the start-up runs before the first update), over the built-in language table and data sets.
/// </summary>
internal sealed class ARSceneRig : IDisposable
{
    private readonly LanguageTableScope _languages = new();
    private readonly AppConfig _previousConfig = Config.Current;
    private readonly DesktopHost _host;

    public ARSceneRig(string cameraSource = "sample", string cameraPath = "", Action? beforeLoad = null, string loadScene = SceneNames.AR, int width = 1280, int height = 720)
    {
        Languages.Localization.Initialize(File.ReadAllText(Scenes.LanguageTablePath));
        Managers.Initialize(BuiltInData.WheelDiscs, BuiltInData.BrakeSystems);
        SampleModelCache.Fill([.. Managers.WheelDiscsManager.WheelDisks, .. Managers.BrakeSystemsManager.BrakeSystems]);
        // A returning user: the first-run guide stays closed when the catalogue's scene comes back.
        global::Engine.Services.SettingsStore.SetString("Instruction", "Viewed");
        beforeLoad?.Invoke();
        Config.Current = new AppConfig { Camera = { Source = cameraSource, Path = cameraPath } };
        // Nothing of its own drawn under the documents, so that a frame can go over the 3D view's.
        Window = new Window { Width = width, Height = height, Content = Scope.Host, Background = Brushes.Transparent, TransparencyLevelHint = [WindowTransparencyLevel.Transparent] };
        Window.Show();
        _host = DesktopHost.Attach(Window, new DesktopHostOptions { DocumentHost = Scope.Host, DrivesFrames = false });
        Scenes.Register();
        SceneManager.LoadScene(loadScene);
        Scope.Frames();
        Settle();
    }

    public EngineScope Scope => _languages.Engine;

    public Window Window { get; }

    public static ARViewsInitializer Initializer => SceneManager.ActiveScene!.FindComponent<ARViewsInitializer>()!;

    public static Control Root => SceneManager.ActiveScene!.FindComponent<global::Engine.UI.UIDocument>()!.RootVisualElement;

    public static T Element<T>(string name)
        where T : Control => global::UI.ElementExtensions.Query<T>(Root, name)!;

    /// <summary>Shown on screen: displayed with every parent, and drawn.</summary>
    public static bool Shown(string name) => Element<Control>(name) is { IsEffectivelyVisible: true } element && TopLevel.GetTopLevel(element) is not null;

    /// <summary>Where a world point shows in the window (y downward), through the scene's main camera.</summary>
    public static Point WindowPoint(Vector3 world)
    {
        var screen = Camera.Main!.WorldToScreenPoint(world);
        return new Point(screen.X, Screen.Height - screen.Y);
    }

    /// <summary>The world point that shows at a window point, <paramref name="depth"/> in front of the main camera.</summary>
    public static Vector3 WorldPoint(Point window, float depth) =>
        Camera.Main!.ScreenToWorldPoint(new Vector3((float)window.X, (float)(Screen.Height - window.Y), depth));

    /// <summary>A real mouse click in the middle of <paramref name="element"/>.</summary>
    public void Click(Control element) => TestWindow.Click(Window, element);

    public void Settle() => TestWindow.Settle(Window);

    /// <summary>"View in AR" on the first wheel disc: what a catalogue row stores before its card opens, then the card's button.</summary>
    public void ViewFirstDiscInAR()
    {
        SettingsStore.SetString("SelectedModelType", "WheelDisk");
        SettingsStore.SetInt("SelectedModelIndex", 0);
        SceneManager.LoadScene(SceneNames.AR);
        Scope.Frames(3);
    }

    public void Dispose()
    {
        // A model load still running would end after the test, against its deleted folders.
        Scope.RunUntil(() => global::AR.LoadModelTask.Running == 0, frames: 6000);
        ViewsController.DeInitialize();
        _host.Dispose();
        Window.Close();
        Config.Current = _previousConfig;
        _languages.Dispose();
    }
}
