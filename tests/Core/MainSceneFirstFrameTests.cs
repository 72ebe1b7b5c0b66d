using Avalonia;
using Avalonia.Controls;
using Avalonia.Headless;
using Avalonia.Headless.XUnit;
using Avalonia.Input;
using Avalonia.LogicalTree;
using Avalonia.VisualTree;
using Engine.Runtime;
using Engine.Services;
using Engine.UI;
using KorvaltAR.Tests.Support;
using MainScene.Initializers;
using ModelManagers;
using UI;
using Views;

namespace KorvaltAR.Tests.Core;

/// <summary>
/// The main scene started in a window whose host draws frames, as the app's does: the screens that don't show at
/// start are built once the first frame is drawn, or as soon as something may reach them, and then show as if
/// they had been built at start.
/// </summary>
public sealed class MainSceneFirstFrameTests
{
    [AvaloniaTheory]
    [InlineData("RU", false)]
    [InlineData("EN", true)]
    public void The_screens_built_after_the_first_frame_show_as_if_built_at_start(string language, bool guideSeen)
    {
        var atStart = Start(drawsFrames: false, language, guideSeen, _ => { });
        var afterFirstFrame = Start(drawsFrames: true, language, guideSeen, window =>
        {
            Assert.Equal(["LoginViewController", "InstructionViewController"], Registered());
            Assert.Null(window.Root.Query<Control>("Registration"));
            window.DrawFirstFrame();
        });

        Assert.Equal(atStart, afterFirstFrame);
        Assert.Equal(13, atStart.Registered.Length);
    }

    [AvaloniaTheory]
    [InlineData("navigation")]
    [InlineData("key")]
    [InlineData("pointer")]
    [InlineData("sign-in answer")]
    public void What_may_reach_a_later_screen_before_the_first_frame_has_the_later_screens_built_first(string comesFirst)
    {
        var atStart = Start(drawsFrames: false, "RU", guideSeen: true, window => Reach(window, comesFirst));
        var beforeFirstFrame = Start(drawsFrames: true, "RU", guideSeen: true, window =>
        {
            Reach(window, comesFirst);
            Assert.NotNull(window.Root.Query<Control>("Registration"));
        });

        Assert.Equal(atStart, beforeFirstFrame);
    }

    // What a start shows draws its shadows from pictures: a shadow the GPU blurs holds its first frame back.
    [AvaloniaTheory]
    [InlineData("first start", "InstructionCard")]
    [InlineData("guide seen", "Login")]
    [InlineData("remembered sign-in", "LoaderPanel")]
    [InlineData("signed in", "Catalog")]
    public void The_first_screen_has_no_shadow_for_the_GPU_to_blur(string start, string shown)
    {
        using var window = new StartWindow(drawsFrames: true, "EN", guideSeen: start != "first start");
        switch (start)
        {
            // The silent sign-in's busy panel stands over the login screen until the identity service answers.
            case "remembered sign-in":
                ViewsInitializer.Instance!._loaderPanel!.Open();
                break;
            // The silent sign-in's end: the user's profile, then the catalogue.
            case "signed in":
                Reach(window, "sign-in answer");
                ViewsController.Open(ViewType.CATALOG);
                break;
        }

        window.DrawFirstFrame();
        window.Scope.Frames(3);
        window.Window.UpdateLayout();

        Assert.True(window.Root.Query<Control>(shown)!.IsEffectivelyVisible);
        Assert.Empty(GpuBlur.Blurring(window.Window.GetVisualDescendants().OfType<Control>().Where(c => c.IsEffectivelyVisible)));
    }

    [AvaloniaFact]
    public void A_scene_loaded_again_before_the_first_frame_builds_its_later_screens_once_and_the_first_scene_none()
    {
        Start(drawsFrames: true, "EN", guideSeen: true, window =>
        {
            var first = window.Root;
            SceneManager.LoadScene(SceneNames.MainScene);
            window.DrawFirstFrame();

            Assert.Null(first.Query<Control>("Registration"));
            Assert.NotNull(ViewsInitializer.Instance!.Document.RootVisualElement.Query<Control>("Registration"));
            Assert.Equal(13, Registered().Length);
        });
    }

    private static void Reach(StartWindow window, string comesFirst)
    {
        switch (comesFirst)
        {
            case "navigation":
                ViewsController.Open(AuthenticationType.REGISTRATION);
                break;
            // The headless window's input methods draw a frame before they send the input: it is raised at the window.
            case "key":
                window.Window.RaiseEvent(new KeyEventArgs { RoutedEvent = InputElement.KeyDownEvent, Key = Key.A });
                break;
            case "pointer":
                var pointer = new Pointer(Pointer.GetNextFreeId(), PointerType.Mouse, isPrimary: true);
                var properties = new PointerPointProperties(RawInputModifiers.LeftMouseButton, PointerUpdateKind.LeftButtonPressed);
                window.Window.RaiseEvent(new PointerPressedEventArgs(window.Window, pointer, window.Window, new Point(5, 5), 0, properties, KeyModifiers.None));
                break;
            default:
                // The silent sign-in's answer reaches the profile first, and the screens that follow it.
                UserProfile.FetchProfile = () => Task.FromResult<Models.Profile?>(new Models.Profile { Name = "Ada" });
                UserProfile.UpdateUserAsync(new FakeUser()).GetAwaiter().GetResult();
                break;
        }
    }

    private static string[] Registered() => [.. ViewsController.Views.Select(v => v.GetType().Name)];

    /// <summary>
    /// Starts the main scene afresh with the language stored, lets <paramref name="meanwhile"/> act, then draws a few
    /// frames and answers what the document shows, the registry and the history.
    /// </summary>
    private static Started Start(bool drawsFrames, string language, bool guideSeen, Action<StartWindow> meanwhile)
    {
        using var window = new StartWindow(drawsFrames, language, guideSeen);
        meanwhile(window);
        window.DrawFirstFrame();
        window.Scope.Frames(3);
        window.Window.UpdateLayout();
        return new Started(
            string.Join('\n', window.Root.GetLogicalDescendants().OfType<Control>().Select(Describe)),
            Registered(),
            [.. ViewsController.History.Select(s => s.View.GetType().Name)]);
    }

    // An element's place, kind, display, classes and text.
    private static string Describe(Control element)
    {
        var place = string.Join('/', element.GetSelfAndLogicalAncestors().OfType<Control>().Select(c => c.Name).Where(n => n is not null).Reverse());
        var text = element switch
        {
            TextBlock label => label.Text,
            TextBox field => $"{field.Text} ({field.PlaceholderText})",
            ContentControl { Content: string content } => content,
            _ => string.Empty,
        };
        return $"{place} {element.GetType().Name} {(element.IsVisible ? "shown" : "hidden")} [{string.Join(' ', element.Classes)}] {text}";
    }

    private sealed record Started(string Shown, string[] Registered, string[] History)
    {
        public bool Equals(Started? other) =>
            other is not null && Shown == other.Shown && Registered.SequenceEqual(other.Registered) && History.SequenceEqual(other.History);

        public override int GetHashCode() => Shown.GetHashCode(StringComparison.Ordinal);
    }

    /// <summary>A clean engine and a headless window with the main scene loaded, the host drawing frames or not.</summary>
    private sealed class StartWindow : IDisposable
    {
        private readonly DesktopHost _host;
        private readonly SystemLanguage _systemLanguage = Platform.SystemLanguage;

        public StartWindow(bool drawsFrames, string language, bool guideSeen)
        {
            Scope = new EngineScope();
            Platform.SystemLanguage = SystemLanguage.English;
            Languages.Localization.Reset();
            SettingsStore.SetString("Language", language);
            if (guideSeen)
            {
                SettingsStore.SetString("Instruction", "Viewed");
            }

            Window = new Window { Width = 1280, Height = 800, Content = Scope.Host };
            Window.Show();
            _host = DesktopHost.Attach(Window, new DesktopHostOptions { DocumentHost = Scope.Host, DrivesFrames = drawsFrames });
            Scenes.Register();
            SceneManager.LoadScene(SceneNames.MainScene);
        }

        public EngineScope Scope { get; }

        public Window Window { get; }

        public Control Root => ViewsInitializer.Instance!.Document.RootVisualElement;

        /// <summary>A render of the window: its host's first frame, and what comes next after it.</summary>
        public void DrawFirstFrame()
        {
            AvaloniaHeadlessPlatform.ForceRenderTimerTick();
            MainThread.RunPending();
        }

        public void Dispose()
        {
            UserProfile.ResetForTests();
            UserProfile.FetchProfile = Backend.Backend.GetUserInfo;
            _host.Dispose();
            Window.Close();
            Languages.Localization.Reset();
            Platform.SystemLanguage = _systemLanguage;
            Scope.Dispose();
        }
    }
}
