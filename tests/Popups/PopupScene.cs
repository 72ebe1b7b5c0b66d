/*
 * Sets up the main scene for popup tests and offers the actions a user has: clicking, pressing
 * Back and looking at what is shown. The constructor builds things in a fixed order, from a clean
 * engine and language state through platform, window and host to the loaded scene, and Dispose
 * takes them down again. Frames don't run by themselves, so a test calls Settle or an action that
 * runs one before it checks the controls.
 */
using AppSettings.Android;
using Avalonia;
using Avalonia.Controls;
using Avalonia.Headless;
using Avalonia.Input;
using Avalonia.Media;
using Engine.Runtime;
using Engine.Services;
using Engine.UI;
using KorvaltAR.Tests.LanguageTable;
using KorvaltAR.Tests.Support;
using MainScene.Initializers;
using Views;

namespace KorvaltAR.Tests.Popups;

/// <summary>
/// The main scene loaded in a 1280x720 headless window with the built-in language table, a stand-in screen on
/// its lowest layer and the Back button live (the platform reports Android).
/// </summary>
internal sealed class PopupScene : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the engine exists and the real
    /// platform is remembered before Android is set.
    /// </summary>
    private readonly LanguageTableScope _languages = new();
    private readonly RuntimePlatform _platform = Platform.Identity;
    private readonly DesktopHost _host;

    public PopupScene()
    {
        Platform.Identity = RuntimePlatform.Android;
        Window = new Window { Width = 1280, Height = 720, Content = Scope.Host };
        Window.Show();
        // With DrivesFrames off the host starts no frames of its own; they happen when a test asks
        // for them, which keeps the steps repeatable.
        _host = DesktopHost.Attach(Window, new DesktopHostOptions { DocumentHost = Scope.Host, DrivesFrames = false });
        Scenes.Register();

        // The first-run guide was seen: the popups open over the stand-in screen alone.
        SettingsStore.SetString("Instruction", "Viewed");
        // Loading comes after the scenes are registered and the setting is written, as the scene
        // reads both while it starts.
        SceneManager.LoadScene(SceneNames.MainScene);
        // The component is added only when loading the scene left no instance, so there are not
        // two of them answering Back.
        if (AndroidSettings.Instance is null)
        {
            new GameObject("AndroidSettings").AddComponent(new AndroidSettings());
        }

        Root = ViewsInitializer.Instance!.Document.RootVisualElement;
        Settle();
    }

    public EngineScope Scope => _languages.Engine;

    public Window Window { get; }

    public Control Root { get; }

    /// <summary>
    /// Looks for the popup first and then inside it, so an element of the same name in another
    /// popup is not picked up.
    /// </summary>
    public T Element<T>(string popup, string name)
        where T : Control => global::UI.ElementExtensions.Query<T>(global::UI.ElementExtensions.Query<Control>(Root, popup)!, name)!;

    /// <summary>A screen under the popups, as the login or catalogue screen would be.</summary>
    public void ShowStandInScreen()
    {
        var layer = global::UI.ElementExtensions.Query<Panel>(Root, "Authentication")!;
        var rows = new StackPanel { Margin = new Thickness(40, 32), Spacing = 14 };
        rows.Children.Add(new TextBlock { Text = "KorvaltAR", FontSize = 30, FontWeight = FontWeight.SemiBold, Foreground = new SolidColorBrush(Color.FromRgb(0x1F, 0x29, 0x33)) });
        foreach (var line in new[] { "Forged monoblock R19", "Carbon-ceramic brake kit", "Two-piece wheel R21", "Six-piston caliper set" })
        {
            rows.Children.Add(new Border
            {
                Height = 76,
                CornerRadius = new CornerRadius(10),
                Background = Brushes.White,
                Child = new TextBlock { Text = line, FontSize = 20, Margin = new Thickness(20, 0), VerticalAlignment = Avalonia.Layout.VerticalAlignment.Center, Foreground = new SolidColorBrush(Color.FromRgb(0x3E, 0x4C, 0x59)) },
            });
        }

        layer.Children.Add(new Border { Background = new SolidColorBrush(Color.FromRgb(0xEE, 0xF1, 0xF5)), Child = rows });
        layer.IsVisible = true;
        Settle();
    }

    /// <summary>A real mouse click in the middle of <paramref name="element"/>.</summary>
    public void Click(Control element) => TestWindow.Click(Window, element);

    /// <summary>
    /// Escape plays the phone's Back button here. The frame afterwards is needed for the press to
    /// be handled.
    /// </summary>
    public void PressBack()
    {
        Window.KeyPress(Key.Escape, RawInputModifiers.None, PhysicalKey.Escape, null);
        Window.KeyRelease(Key.Escape, RawInputModifiers.None, PhysicalKey.Escape, null);
        Scope.Frames();
    }

    /// <summary>
    /// Queued work runs first because it may change controls, then layout and drawing follow. The
    /// second run takes up what those two queued in turn.
    /// </summary>
    public void Settle()
    {
        MainThread.RunPending();
        Window.UpdateLayout();
        TestWindow.DrawFrame(Window);
        MainThread.RunPending();
    }

    /// <summary>
    /// Effective visibility takes the parents into account; the second check rules out a control
    /// that is no longer in a window.
    /// </summary>
    public static bool Shown(Control element) => element.IsEffectivelyVisible && TopLevel.GetTopLevel(element) is not null;

    /// <summary>
    /// The views let go while the window and host still exist. The language scope goes last,
    /// because it owns the engine whose host control fills the window.
    /// </summary>
    public void Dispose()
    {
        ViewsController.DeInitialize();
        _host.Dispose();
        Window.Close();
        Platform.Identity = _platform;
        _languages.Dispose();
    }
}
