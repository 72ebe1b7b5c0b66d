using Authentication;
using Avalonia;
using Avalonia.Controls;
using Avalonia.Headless;
using Avalonia.Input;
using Engine.Runtime;
using Engine.UI;
using Models.MainModels;
using Engine.Services;
using KorvaltAR.Tests.Navigation;
using KorvaltAR.Tests.Support;
using MainScene.Initializers;
using ModelManagers;
using Models;
using Views;

namespace KorvaltAR.Tests.Catalogue;

/// <summary>
/// The real main scene loaded in a headless window of a given size, with the built-in language table, and
/// stand-ins for the login and account screens, which this scene doesn't build itself; the login stand-in is
/// open, as after the start-up.
/// </summary>
internal sealed class MainSceneWindow : IDisposable
{
    private readonly EngineScope? _ownScope;
    private readonly SystemLanguage _systemLanguage = Platform.SystemLanguage;
    private readonly DesktopHost _host;

    /// <summary>In a clean engine of its own, or in <paramref name="engine"/> (a shop's, say), which the caller disposes.</summary>
    /// <param name="realAccount">The scene's own account screen answers; otherwise the stand-in is registered in front of it.</param>
    /// <param name="realLogin">The scene's own login screen answers, as for a new user; otherwise the stand-in does.</param>
    public MainSceneWindow(double width = 1280, double height = 800, EngineScope? engine = null, bool realAccount = false, bool realLogin = false)
    {
        _ownScope = engine is null ? new EngineScope() : null;
        Scope = engine ?? _ownScope!;
        Platform.SystemLanguage = SystemLanguage.English;
        Languages.Localization.Reset();
        UserProfile.ResetForTests();
        Window = new Window { Width = width, Height = height, Content = Scope.Host };
        Window.Show();
        _host = DesktopHost.Attach(Window, new DesktopHostOptions { DocumentHost = Scope.Host, DrivesFrames = false });
        Scenes.Register();
        SceneManager.LoadScene(SceneNames.MainScene);
        Root = ViewsInitializer.Instance!.Document.RootVisualElement;
        Login = AddStandIn("Login", ViewType.LOGIN, SortingLayer.AUTHENTICATION, inFront: !realLogin);
        Account = AddStandIn("Account", ViewType.ACCOUNT, SortingLayer.ACCOUNT, inFront: !realAccount);
        ViewsController.Open(ViewType.LOGIN);
        Settle();
    }

    public TestView Login { get; }

    public TestView Account { get; }

    public EngineScope Scope { get; }

    public Window Window { get; }

    public Control Root { get; }

    public List<string> Journal { get; } = [];

    public T Element<T>(string name)
        where T : Control => global::UI.ElementExtensions.Query<T>(Root, name)!;

    public T Controller<T>()
        where T : IView => ViewsController.Views.OfType<T>().First();

    /// <summary>A stand-in screen registered after the scene's own (or in front of them), in its layer's container.</summary>
    private TestView AddStandIn(string name, ViewType type, SortingLayer layer, bool inFront = false) =>
        Register(new TestView(name, type, layer, Container(layer), Journal), inFront);

    public Panel Container(SortingLayer layer) => (Panel)ViewsController.SortingLayers.First(l => l.SortingLayer == layer).Element;

    /// <summary>A view registered after the scene's own (or in front of them); the navigator starts again with nothing open.</summary>
    public T Register<T>(T view, bool inFront = false)
        where T : TestView
    {
        view.Root.IsVisible = false;
        ViewsController.Initialize(inFront ? [view, .. ViewsController.Views] : [.. ViewsController.Views, view], [.. ViewsController.SortingLayers]);
        return view;
    }

    public CatalogListViewController Catalog => Controller<CatalogListViewController>();

    public CardViewController Card => Controller<CardViewController>();

    /// <summary>The managers' lists replaced, as by a refresh from the shop (the built-in lists are read again after the test).</summary>
    public void UseProducts(List<WheelDisk> discs, List<BrakeSystem> brakeSystems)
    {
        Managers.BrakeSystemsManager.UpdateData(brakeSystems);
        Managers.WheelDiscsManager.UpdateData(discs);
        Settle();
    }

    /// <summary>A signed-in user with a fetched profile, as after a sign-in of the given kind.</summary>
    public async Task SignInAsync(SignInMethodType method = SignInMethodType.LOGIN_AND_PASSWORD)
    {
        UserProfile.FetchProfile = () => Task.FromResult<Profile?>(new Profile());
        UserProfile.LoginMethod.UpdateSignInUserData(method);
        await UserProfile.UpdateUserAsync(new FakeUser());
        Settle();
    }

    public async Task SignOutAsync()
    {
        await UserProfile.UpdateUserAsync(null);
        Settle();
    }

    /// <summary>A real mouse click in the middle of <paramref name="element"/>.</summary>
    public void Click(Control element)
    {
        Settle();
        var centre = Centre(element);
        Window.MouseDown(centre, MouseButton.Left);
        Window.MouseUp(centre, MouseButton.Left);
        Settle();
    }

    /// <summary>A click held for a few frames, as a hand clicks: the frames see the press before the release.</summary>
    public void Press(Control element)
    {
        Settle();
        var centre = Centre(element);
        Window.MouseDown(centre, MouseButton.Left);
        Wait(TimeSpan.FromMilliseconds(50));
        Window.MouseUp(centre, MouseButton.Left);
        Wait(TimeSpan.FromMilliseconds(50));
    }

    public Point Centre(Control element) =>
        element.TranslatePoint(new Point(element.Bounds.Width / 2, element.Bounds.Height / 2), Window)!.Value;

    /// <summary>Runs frames for <paramref name="span"/> on the fake clock, laying out between them.</summary>
    public void Wait(TimeSpan span)
    {
        var step = TimeSpan.FromMilliseconds(5);
        for (var done = TimeSpan.Zero; done < span; done += step)
        {
            Scope.Frames(1, step);
            Settle();
        }
    }

    public void Settle() => TestWindow.Settle(Window);

    public static bool Shown(Control element) => Popups.PopupScene.Shown(element);

    public void Dispose()
    {
        ViewsController.DeInitialize();

        // A remembered sign-in method outlives the settings file in memory and would sign the next test's scene in.
        UserProfile.LoginMethod.DeleteSignInUserData();
        UserProfile.ResetForTests();
        UserProfile.FetchProfile = Backend.Backend.GetUserInfo;
        _host.Dispose();
        Window.Close();
        MainScene.DataSets.BuiltInData.Reset();
        Languages.Localization.Reset();
        Platform.SystemLanguage = _systemLanguage;
        _ownScope?.Dispose();
    }
}
