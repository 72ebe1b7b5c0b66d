using Authentication;
using Avalonia.Headless;
using Avalonia.Controls;
using Avalonia.Input;
using Engine.Services.Identity;
using Engine.UI;
using KorvaltAR.Tests.Catalogue;
using KorvaltAR.Tests.Support;
using MainScene;
using ModelManagers;
using UI;
using Views;

namespace KorvaltAR.Tests.Accounts;

/// <summary>
/// The main scene in a headless window with its real account screen, against the HTTPS shop fixture and the
/// identity emulator (emptied of accounts); nobody is signed in and the login stand-in is open.
/// </summary>
internal sealed class AccountScene : IAsyncDisposable
{
    private readonly ShopScope _shop;
    private readonly IGoogleSignIn _previousGoogle = GoogleSignIn.DefaultInstance;

    private AccountScene(ShopScope shop, MainSceneWindow window)
    {
        _shop = shop;
        Window = window;
    }

    public MainSceneWindow Window { get; }

    public ShopServer Shop => _shop.Server;

    public EngineScope Scope => Window.Scope;

    /// <param name="identityHost">Where the app reaches the emulator, when not directly (a proxy in front of it).</param>
    public static async Task<AccountScene> StartAsync(string? identityHost = null)
    {
        var host = IdentityEmulator.RequireHost();
        var shop = await ShopScope.StartAsync();
        Config.Current.Identity.EmulatorHost = identityHost ?? host;
        Config.Current.Identity.ApiKey = IdentityEmulator.ApiKey;
        IdentityService.DefaultOptions = null;
        IdentityService.ResetDefaultInstance();
        await IdentityEmulator.ClearAccounts();
        AuthenticationHandler.ResetForTests();
        return new AccountScene(shop, new MainSceneWindow(realAccount: true));
    }

    public T Element<T>(string name)
        where T : Control => Window.Element<T>(name);

    public TextField Field(string name) => name == "CodeField" ? Popup.Query<TextField>(name)! : Element<Control>("AccountCard").Query<TextField>(name)!;

    public Button Button(string name) => name switch
    {
        "UpdateEmailButton" => (Field("Email").InnerRightContent as Control)!.Query<Button>(name)!,
        "UpdatePhoneNumberButton" => (Field("PhoneNumber").InnerRightContent as Control)!.Query<Button>(name)!,
        "ContinueButton" => Popup.Query<Button>(name)!,
        _ => Element<Control>("AccountCard").Query<Button>(name)!,
    };

    public Control Popup => Element<Control>("CodeConfirmationPopup");

    public string? PopupMessage => Popup.Query<TextBlock>("Message")!.Text;

    public bool PopupBusy => Popup.Query<Control>("Loader")!.IsVisible;

    public bool Busy => Element<Control>("LoaderPanel").IsVisible;

    public BottomBarViewController Bar => Window.Controller<BottomBarViewController>();

    public static bool Shown(Control element) => MainSceneWindow.Shown(element);

    /// <summary>Signs a new e-mail account up and waits for its profile.</summary>
    public async Task SignUp(string email, string password)
    {
        Assert.True(await AuthenticationHandler.SignUp(new SignUpByEmailAndPasswordFlow(email, password)));
        WaitFor(() => UserProfile.Info is not null);
    }

    /// <summary>Signs a new phone account up with the code the emulator sent, and waits for its profile.</summary>
    public async Task SignUpByPhone(string phoneNumber)
    {
        Assert.True(await AuthenticationHandler.SignUp(new SignUpByPhoneNumberFlow(phoneNumber, () => IdentityEmulator.LastCode(phoneNumber), e => Task.FromException<string>(e))));
        WaitFor(() => UserProfile.Info is not null);
    }

    /// <summary>The account screen through the profile tab, from the catalogue.</summary>
    public void OpenAccount()
    {
        ViewsController.Open(ViewType.CATALOG);
        Click(Element<Button>("ProfileButton"));
        Assert.Equal(ViewType.ACCOUNT, ViewsController.CurrentlyOpened?.Type);
    }

    public void Click(Control element) => Window.Click(element);

    /// <summary>Clicks into a field and types <paramref name="text"/> in place of what it holds; the field keeps the focus.</summary>
    public void Type(TextField field, string text)
    {
        Click(field);
        Assert.True(field.IsFocused, $"{field.Name} took no focus");
        field.SelectAll();
        if (text.Length == 0)
        {
            Window.Window.KeyPress(Key.Back, RawInputModifiers.None, PhysicalKey.Backspace, null);
        }
        else
        {
            Window.Window.KeyTextInput(text);
        }

        Window.Settle();
    }

    /// <summary>Answers the yes/no popup that is shown and returns its question.</summary>
    public string? Answer(bool yes)
    {
        var popup = Element<Control>("ConfirmationPopup");
        Assert.True(Shown(popup), "no question is asked");
        var question = popup.Query<TextBlock>("Message")!.Text;
        Click(popup.Query<Button>(yes ? "YesButton" : "NoButton")!);
        return question;
    }

    /// <summary>The message popup's text once one is shown (waiting for it), taken down as its OK button would.</summary>
    public string? TakeMessage(Func<string?, bool>? until = null)
    {
        var popup = Element<Control>("MessagePopup");
        string? Text() => Shown(popup) ? popup.Query<TextBlock>("Message")!.Text : null;
        WaitFor(() => Text() is { } text && (until?.Invoke(text) ?? true));
        var shown = Text();
        Click(popup.Query<Button>("OkButton")!);
        return shown;
    }

    /// <summary>The message shown now, without waiting; none when no message is up.</summary>
    public string? MessageNow()
    {
        Window.Settle();
        var popup = Element<Control>("MessagePopup");
        return Shown(popup) ? popup.Query<TextBlock>("Message")!.Text : null;
    }

    public void WaitFor(Func<bool> condition, string? what = null)
    {
        Assert.True(
            Scope.RunUntil(
                () =>
                {
                    Window.Settle();
                    return condition();
                },
                3000),
            what ?? "the screen never got there");
    }

    /// <summary>Waits for <paramref name="task"/> while the main thread runs on.</summary>
    public T Await<T>(Task<T> task)
    {
        WaitFor(() => task.IsCompleted);
        return task.GetAwaiter().GetResult();
    }

    public async ValueTask DisposeAsync()
    {
        GoogleSignIn.DefaultInstance = _previousGoogle;
        Window.Dispose();
        IdentityService.DefaultOptions = null;
        IdentityService.ResetDefaultInstance();
        await _shop.DisposeAsync();
    }
}
