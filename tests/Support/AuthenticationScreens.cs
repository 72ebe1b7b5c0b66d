using Authentication;
using Avalonia;
using Avalonia.Controls;
using Avalonia.Headless;
using Avalonia.Input;
using Engine.Runtime;
using Engine.Services;
using Engine.Services.Identity;
using Engine.UI;
using global::UI;
using KorvaltAR.Tests.Navigation;
using MainScene;
using MainScene.Initializers;
using ModelManagers;
using Views;

namespace KorvaltAR.Tests.Support;

/// <summary>
/// The main scene in a 1280x720 headless window with its login and registration screens, against the identity
/// emulator (emptied of accounts) and the HTTPS test shop, with the built-in language table. The catalogue is a
/// stand-in that records its openings. Typing and clicking go through the window, as a user's would.
/// </summary>
internal sealed class AuthenticationScreens : IAsyncDisposable
{
    private readonly ShopScope _shop;
    private readonly SystemLanguage _systemLanguage = Platform.SystemLanguage;
    private readonly IGoogleSignIn _previousGoogle = GoogleSignIn.DefaultInstance;
    private readonly List<Uri> _opened = [];
    private IDisposable? _keys;
    private int _codesSeen;

    private AuthenticationScreens(ShopScope shop)
    {
        _shop = shop;
        Window = new Window { Width = 1280, Height = 720, Content = shop.Engine.Host };
    }

    public ShopScope Shop => _shop;

    public EngineScope Engine => _shop.Engine;

    public Window Window { get; }

    /// <summary>The stand-in catalogue of the scene loaded last; its journal holds "Open Catalog" per opening.</summary>
    public TestView Catalog { get; private set; } = null!;

    public List<string> Journal { get; } = [];

    /// <summary>The addresses the app asked the browser to open.</summary>
    public IReadOnlyList<Uri> Opened => _opened;

    public Control Root => ViewsInitializer.Instance!.Document.RootVisualElement;

    public static async Task<AuthenticationScreens> Start()
    {
        var host = IdentityEmulator.RequireHost();
        var shop = await ShopScope.StartAsync();
        Config.Current.Identity.EmulatorHost = host;
        Config.Current.Identity.ApiKey = IdentityEmulator.ApiKey;
        await IdentityEmulator.ClearAccounts();
        var screens = new AuthenticationScreens(shop) { _codesSeen = (await IdentityEmulator.VerificationIds()).Count };
        Platform.SystemLanguage = SystemLanguage.English;
        Platform.BrowserOverride = screens._opened.Add;
        screens.Window.Show();
        screens._keys = Input.Attach(screens.Window);
        Scenes.Register();
        screens.Restart();
        return screens;
    }

    /// <summary>A new start of the app: a new identity instance, facade and profile, then the main scene.</summary>
    public void Restart()
    {
        IdentityService.DefaultOptions = null;
        IdentityService.ResetDefaultInstance();
        AuthenticationHandler.ResetForTests();
        UserProfile.ResetForTests();
        Languages.Localization.Reset();
        LoadMainScene();
    }

    /// <summary>Loads the main scene again in this process, as a return from the AR scene does.</summary>
    public void LoadMainScene()
    {
        SceneManager.LoadScene(SceneNames.MainScene);

        // The catalogue stand-in goes first, so it is the catalogue the navigator finds; the start screens
        // open again over the navigator that now knows it.
        var catalogLayer = Root.Query<Panel>("CatalogSortingLayer")!;
        Catalog = new TestView("Catalog", ViewType.CATALOG, SortingLayer.CATALOG, catalogLayer, Journal);
        ViewsController.Initialize([Catalog, .. ViewsController.Views], ViewsInitializer.Instance!.GetSortingLayers());
        ViewsController.Open(ViewType.LOGIN);
        if (UserProfile.CurrentUser is not null)
        {
            ViewsController.Open(ViewType.CATALOG);
        }

        Journal.Clear();
        Settle();
    }

    public T Element<T>(string screen, string? name)
        where T : Control => Root.Query<Control>(screen)!.Query<T>(name)!;

    /// <summary>An element of a sub-form of a screen ("EnterCode" of "Login", for example).</summary>
    public T Element<T>(string screen, string part, string? name)
        where T : Control => Root.Query<Control>(screen)!.Query<Control>(part)!.Query<T>(name)!;

    public bool CatalogOpened => Journal.Contains("Open Catalog");

    public bool Busy => Root.Query<Control>("LoaderPanel")!.IsVisible;

    /// <summary>The shown message's text, or none.</summary>
    public string? Message =>
        Root.Query<Control>("MessagePopup")!.IsVisible ? Root.Query<Control>("MessagePopup")!.Query<TextBlock>("Message")!.Text : null;

    /// <summary>The shown message's text, after which its OK is clicked; none when no message is shown.</summary>
    public string? TakeMessage()
    {
        var text = Message;
        if (text is not null)
        {
            Click(Root.Query<Control>("MessagePopup")!.Query<Button>("OkButton")!);
        }

        return text;
    }

    /// <summary>Types into a field as a user does: click into it (its placeholder gives way), then the keys.</summary>
    public void Type(TextField field, string text)
    {
        field.Focus();
        field.SelectAll();
        Window.KeyTextInput(text);
        Settle();
    }

    public void PressEnter(TextField field)
    {
        field.Focus();
        Window.KeyPress(Key.Enter, RawInputModifiers.None, PhysicalKey.Enter, null);
        Window.KeyRelease(Key.Enter, RawInputModifiers.None, PhysicalKey.Enter, null);
        Settle();
    }

    /// <summary>
    /// Clicks that all reach the button before the main loop turns (so before what the first one shows, the
    /// busy panel or the next step, can take the others).
    /// </summary>
    public void ClickWithinOneTurn(Button button, int times)
    {
        for (var i = 0; i < times; i++)
        {
            button.RaiseEvent(new Avalonia.Interactivity.RoutedEventArgs(Button.ClickEvent));
        }

        Settle();
    }

    /// <summary>A real mouse click in the middle of <paramref name="element"/>.</summary>
    public void Click(Control element, int times = 1)
    {
        Settle();
        var centre = element.TranslatePoint(new Point(element.Bounds.Width / 2, element.Bounds.Height / 2), Window)!.Value;
        for (var i = 0; i < times; i++)
        {
            Window.MouseDown(centre, MouseButton.Left);
            Window.MouseUp(centre, MouseButton.Left);
        }

        Settle();
    }

    /// <summary>Runs the main thread until <paramref name="condition"/> holds (at most <paramref name="seconds"/>), without moving the fake clock.</summary>
    public bool WaitFor(Func<bool> condition, double seconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition() && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(5);
            MainThread.RunPending();
        }

        Settle();
        return condition();
    }

    public void Settle()
    {
        MainThread.RunPending();
        Window.UpdateLayout();
        TestWindow.DrawFrame(Window);
        MainThread.RunPending();
    }

    /// <summary>Turns the service's e-mail enumeration protection on or off (a wrong password then answers INVALID_LOGIN_CREDENTIALS).</summary>
    public static async Task SetEmailEnumerationProtection(bool on)
    {
        using var http = new HttpClient();
        var json = "{\"emailPrivacyConfig\":{\"enableImprovedEmailPrivacy\":" + (on ? "true" : "false") + "}}";
        using var body = new StringContent(json, System.Text.Encoding.UTF8, "application/json");
        using var response = await http.PatchAsync(new Uri($"http://{IdentityEmulator.RequireHost()}/emulator/v1/projects/{IdentityEmulator.ProjectId}/config"), body);
        response.EnsureSuccessStatusCode();
    }

    /// <summary>The code of the next SMS the emulator "sends" (its list of codes outlives the accounts).</summary>
    public async Task<string> WaitForCode(string phoneNumber)
    {
        var count = _codesSeen;
        for (var i = 0; i < 400 && (count = (await IdentityEmulator.VerificationIds()).Count) <= _codesSeen; i++)
        {
            await Task.Delay(25);
        }

        Assert.True(count > _codesSeen, $"no code was sent to {phoneNumber}");
        _codesSeen = count;
        return await IdentityEmulator.LastCode(phoneNumber);
    }

    public static bool Shown(Control element) => element.IsEffectivelyVisible && TopLevel.GetTopLevel(element) is not null;

    public async ValueTask DisposeAsync()
    {
        ViewsController.DeInitialize();
        _keys?.Dispose();
        Window.Close();
        Platform.BrowserOverride = null;
        Platform.SystemLanguage = _systemLanguage;
        GoogleSignIn.DefaultInstance = _previousGoogle;
        Languages.Localization.Reset();
        IdentityService.DefaultOptions = null;
        IdentityService.ResetDefaultInstance();
        AuthenticationHandler.ResetForTests();

        // A refresh filled the built-in data sets with the test shop's products.
        MainScene.DataSets.BuiltInData.Reset();
        await _shop.DisposeAsync();
    }
}
