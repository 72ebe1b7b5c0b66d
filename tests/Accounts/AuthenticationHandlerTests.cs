/*
 * Runs the static AuthenticationHandler through whole sign-in flows against the identity emulator,
 * with the main scene loaded so that its busy panel and message popup can be read. Each test
 * awaits Start first, which sets up the scope, cuts off the shop and builds the scene. It then
 * calls the facade and checks the user in UserProfile, the remembered method in the settings and
 * the message shown. The identity service, the facade and the profile are static, so Restart
 * resets them to imitate a new process, while the stored settings and session remain.
 */
using System.Text;
using Authentication;
using Avalonia.Headless.XUnit;
using Engine.Runtime;
using Engine.Services;
using Engine.Services.Apple;
using Engine.Services.Identity;
using Avalonia.Controls;
using KorvaltAR.Tests.Support;
using Languages;
using MainScene.Initializers;
using ModelManagers;
using Models;
using Newtonsoft.Json.Linq;

namespace KorvaltAR.Tests.Accounts;

/// <summary>The authentication facade against the emulator: profile hand-over, remembered method, silent sign-in.</summary>
public sealed class AuthenticationHandlerTests : IDisposable
{
    private const string Password = "pass-word-1";
    private AccountsScope? _scope;

    /// <summary>
    /// The real profile fetch goes back first, since the replaced delegate is static and would
    /// reach later tests. The scope is null when Start failed early, hence the conditional call.
    /// </summary>
    public void Dispose()
    {
        UserProfile.FetchProfile = Backend.Backend.GetUserInfo;
        UserProfile.ResetForTests();
        _scope?.Dispose();
    }

    private async Task Start()
    {
        _scope = await AccountsScope.Start();

        // The shop server isn't part of these tests (see the shop-request test for the profile fetch).
        UserProfile.FetchProfile = () => Task.FromResult<Profile?>(null);
        // Drops what an earlier test left in the static classes, now that the scope is in place,
        // and before the scene is loaded and the event is hooked up.
        Restart();

        // The main scene with its busy panel and message popup, as the screens have it.
        Scenes.Register();
        SceneManager.LoadScene(SceneNames.MainScene);
        _root = ViewsInitializer.Instance!.Document.RootVisualElement;
        // Samples the panel at the moment the event fires. Looking only after the awaited call
        // would miss it, because the panel is down again by then.
        AuthenticationHandler.OnSignIn += _ => _busyAtSignIn.Add(Busy);
    }

    private Control? _root;
    private readonly List<bool> _busyAtSignIn = [];

    /// <summary>
    /// Searches in two steps, first the popup and then the name inside it, so a name is looked up
    /// only within its own popup. To get the popup itself, callers pass its name twice.
    /// </summary>
    private Control Element(string popup, string name) => global::UI.ElementExtensions.Query<Control>(global::UI.ElementExtensions.Query<Control>(_root!, popup)!, name)!;

    private bool Busy => Element("LoaderPanel", "LoaderPanel").IsVisible;

    /// <summary>The text of the message popup when it is shown; takes it down (as its OK button would).</summary>
    private string? TakeMessage()
    {
        if (!Element("MessagePopup", "MessagePopup").IsVisible)
        {
            // Null means that no message is up, which tests use to assert that a call stayed
            // silent.
            return null;
        }

        var text = ((TextBlock)Element("MessagePopup", "Message")).Text;
        // The text is read before this. Left open, the popup would hand the same text to the next
        // call and hide whether a new message came.
        Views.ViewsController.Return();
        return text;
    }

    /// <summary>A new process: a new identity instance, facade and user profile, reading what the last one kept.</summary>
    private static void Restart()
    {
        IdentityService.ResetDefaultInstance();
        AuthenticationHandler.ResetForTests();
        UserProfile.ResetForTests();
    }

    /// <summary>
    /// A missing key gets its own text, so it can't be confused with a stored value. Stored values
    /// are JSON strings, quotes included.
    /// </summary>
    private static string Remembered => SettingsStore.HasKey("UserSignInMethod") ? SettingsStore.GetString("UserSignInMethod") : "(none)";

    [AvaloniaFact]
    public async Task Registration_sign_in_and_the_silent_sign_in_after_a_restart_until_logout()
    {
        await Start();
        var called = 0;
        // Nothing is remembered yet, so the attempt must end before the service is asked: no
        // sign-in event, no busy panel, no message and no callback.
        Assert.False(await AuthenticationHandler.AttemptLogin(() => called++));
        Assert.Contains("Login attempt failed because sign in method is UNKNOWN", _scope!.Engine.Log.Texts(LogLevel.Info));
        Assert.Empty(_busyAtSignIn);
        Assert.False(Busy);
        Assert.Null(TakeMessage());

        Assert.True(await AuthenticationHandler.SignUp(new SignUpByEmailAndPasswordFlow("ann@korvalt.example", Password)));
        Assert.Equal("ann@korvalt.example", UserProfile.CurrentUser!.Email);
        Assert.Equal("\"LOGIN_AND_PASSWORD\"", Remembered);
        // Registering the same address again is refused, and the refusal also clears the current
        // user that the first registration had set.
        Assert.False(await AuthenticationHandler.SignUp(new SignUpByEmailAndPasswordFlow("ann@korvalt.example", Password)));
        Assert.Null(UserProfile.CurrentUser);
        Assert.Equal("The email address is already in use by another account.", TakeMessage());

        // The service tells a wrong password from an unknown address here, so the two messages
        // differ. With enumeration protection on, they become the same, as a later test shows.
        Assert.False(await AuthenticationHandler.AuthenticateWithLogin("ann@korvalt.example", "wrong-password"));
        Assert.Null(UserProfile.CurrentUser);
        Assert.Equal("Incorrect password", TakeMessage());
        Assert.False(await AuthenticationHandler.AuthenticateWithLogin("nobody@korvalt.example", "wrong-password"));
        Assert.Equal("There is no user record corresponding to this identifier. The user may have been deleted.", TakeMessage());
        Assert.True(await AuthenticationHandler.AuthenticateWithLogin("ann@korvalt.example", Password));
        var signedIn = UserProfile.CurrentUser;
        Assert.Null(TakeMessage());

        // The busy panel is up while the service is asked, and down again afterwards.
        Assert.All(_busyAtSignIn, Assert.True);
        // Assert.All passes on an empty list, so this is needed to prove that the event fired at
        // all.
        Assert.NotEmpty(_busyAtSignIn);
        Assert.False(Busy);

        Restart();
        Assert.Equal(SignInMethodType.LOGIN_AND_PASSWORD, UserProfile.LoginMethodType);
        Assert.True(await AuthenticationHandler.AttemptLogin(() => called++));
        Assert.Equal(1, called);
        // A different instance with the same e-mail shows that the user was rebuilt from the
        // stored session, not left over in a static field.
        Assert.NotSame(signedIn, UserProfile.CurrentUser);
        Assert.Equal("ann@korvalt.example", UserProfile.CurrentUser!.Email);

        await AuthenticationHandler.Logout();
        Assert.Null(UserProfile.CurrentUser);
        Assert.Equal("(none)", Remembered);
        Restart();
        // Logout removed the remembered method, so the restart finds nothing to sign in with, and
        // the callback count stays at 1.
        Assert.False(await AuthenticationHandler.AttemptLogin(() => called++));
        Assert.Equal(1, called);
    }

    [AvaloniaFact]
    public async Task Google_is_remembered_after_a_google_sign_in_and_logout_forgets_both()
    {
        await Start();
        var google = new FakeGoogleSignIn(IdentityEmulator.ProviderIdToken("google-9", "nine@korvalt.example"));
        GoogleSignIn.DefaultInstance = google;
        var written = new List<SignInMethodType>();
        AuthenticationHandler.OnSignIn += written.Add;

        Assert.True(await AuthenticationHandler.AuthenticateWithGoogle());

        // The event fires twice in one Google sign-in, first with the password method and then
        // with GOOGLE. The later value is the one remembered, so the order matters.
        Assert.Equal([SignInMethodType.LOGIN_AND_PASSWORD, SignInMethodType.GOOGLE], written);
        Assert.Equal("\"GOOGLE\"", Remembered);
        Assert.Equal(SignInMethodType.GOOGLE, UserProfile.LoginMethodType);
        Assert.Equal("nine@korvalt.example", UserProfile.CurrentUser!.Email);

        await AuthenticationHandler.Logout();
        // Logout must also sign out of the Google client, not only of the identity service.
        Assert.Equal(1, google.SignOuts);
        Assert.Equal("(none)", Remembered);

        GoogleSignIn.DefaultInstance = new FakeGoogleSignIn(null);
        Assert.False(await AuthenticationHandler.AuthenticateWithGoogle());
        // With no token the flow stops after its first event, so the password method is what
        // remains stored. This follows from the order checked above.
        Assert.Equal("\"LOGIN_AND_PASSWORD\"", Remembered);
        Assert.Equal("Error Login failed", TakeMessage());
        Assert.False(Busy);

        // A refusal of the identity service is shown in its own words.
        GoogleSignIn.DefaultInstance = new FakeGoogleSignIn("not a token");
        Assert.False(await AuthenticationHandler.AuthenticateWithGoogle());
        Assert.Equal("The supplied auth credential is malformed or has expired.", TakeMessage());
    }

    [AvaloniaFact]
    public async Task A_provider_e_mail_of_an_existing_account_that_asks_for_confirmation_is_refused_in_the_services_words()
    {
        await Start();
        Assert.True(await AuthenticationHandler.SignUp(new SignUpByEmailAndPasswordFlow("dup@korvalt.example", Password)));
        await AuthenticationHandler.Logout();
        // The address belongs to a password account and the provider does not vouch for it, so the
        // service asks for confirmation instead of joining the two.
        GoogleSignIn.DefaultInstance = new FakeGoogleSignIn(IdentityEmulator.ProviderIdToken("google-dup", "dup@korvalt.example", emailVerified: false));

        Assert.False(await AuthenticationHandler.AuthenticateWithGoogle());

        Assert.Null(UserProfile.CurrentUser);
        Assert.Equal("An account already exists with the same email address but different sign-in credentials. Sign in using a provider associated with this email address.", TakeMessage());
        // Either form is accepted: the service's error code or the sentence it maps to.
        Assert.Contains(_scope!.Engine.Log.Texts(LogLevel.Error), t => t.Contains(IdentityErrors.NeedConfirmation, StringComparison.Ordinal) || t.Contains("An account already exists", StringComparison.Ordinal));
        Assert.False(Busy);
    }

    [AvaloniaFact]
    public async Task Apple_sign_in_is_refused_on_a_desktop_without_the_busy_panel()
    {
        await Start();
        var called = false;
        // The refusal is already on screen when the call returns, so nothing is awaited. The
        // callback is for success only and must not run.
        AuthenticationHandler.AuthenticateWithAppleID(() => called = true);

        Assert.Equal("Error This platform does not support Apple ID authentication", TakeMessage());
        Assert.False(called);
        Assert.False(Busy);
    }

    [AvaloniaFact]
    public async Task A_refused_deletion_shows_the_services_text_and_keeps_the_profiles_user()
    {
        await Start();
        Assert.True(await AuthenticationHandler.SignInAnonymously());
        var user = UserProfile.CurrentUser;
        // The account vanishes on the emulator while the app still holds its user, which makes the
        // service refuse the deletion.
        await IdentityEmulator.ClearAccounts();

        // The call is not awaited; the loop below drives the engine until the answer has arrived.
        // It waits for both the popup and the lowered panel, so neither is checked halfway.
        _ = AuthenticationHandler.DeleteAccount();

        Assert.True(_scope!.Engine.RunUntil(() => !Busy && Element("MessagePopup", "MessagePopup").IsVisible));
        Assert.Equal("There is no user record corresponding to this identifier. The user may have been deleted.", TakeMessage());
        Assert.Same(user, UserProfile.CurrentUser);
    }

    [AvaloniaFact]
    public async Task Anonymous_entry_then_registration_keeps_the_user_and_deletion_ends_the_silent_sign_in()
    {
        await Start();
        Assert.True(await AuthenticationHandler.SignInAnonymously());
        var anonymousId = UserId(UserProfile.CurrentUser);
        Assert.Equal("\"ANONYMOUS\"", Remembered);

        Assert.True(await AuthenticationHandler.SignUp(new SignUpByEmailAndPasswordFlow("anon@korvalt.example", Password)));
        // The same id shows that registering turns the anonymous account into a full one instead
        // of creating a second. Whatever is tied to the id stays with the user.
        Assert.Equal(anonymousId, UserId(UserProfile.CurrentUser));

        Assert.True(await AuthenticationHandler.UpdateEmail("renamed@korvalt.example"));
        Assert.Equal("renamed@korvalt.example", UserProfile.CurrentUser!.Email);
        // A refused change must leave the last accepted address in place, which is checked after
        // the message.
        Assert.False(await AuthenticationHandler.UpdateEmail("broken"));
        Assert.Equal("Incorrect email format", TakeMessage());
        Assert.Equal("renamed@korvalt.example", UserProfile.CurrentUser!.Email);

        _ = AuthenticationHandler.DeleteAccount();
        Assert.True(_scope!.Engine.RunUntil(() => UserProfile.CurrentUser is null));
        // Unlike Logout, deletion leaves the remembered method in the settings. The silent sign-in
        // still fails after the restart, because there is no user left behind it.
        Assert.Equal("\"LOGIN_AND_PASSWORD\"", Remembered);
        Restart();
        Assert.False(await AuthenticationHandler.AttemptLogin(null));
    }

    [AvaloniaFact]
    public async Task Phone_sign_in_hands_a_wrong_code_to_the_error_handler_and_an_anonymous_user_keeps_the_account()
    {
        await Start();
        const string phone = "+15550300001";
        Assert.True(await AuthenticationHandler.SignInAnonymously());
        var anonymousId = UserId(UserProfile.CurrentUser);
        var errors = new List<Exception>();

        var busyWhileTyping = new List<bool>();
        // The first function supplies the code. The second receives the error of a wrong one and
        // returns the next code to try, so one SignUp call covers both attempts: 111111 first,
        // then the code the emulator really sent.
        Assert.True(await AuthenticationHandler.SignUp(new SignUpByPhoneNumberFlow(phone, () =>
        {
            busyWhileTyping.Add(Busy);
            return Task.FromResult("111111");
        }, async e =>
        {
            // As the code screens do: the mapped message, then the next code.
            errors.Add(e);
            busyWhileTyping.Add(Busy);
            Messages.ProcessFirebaseError(e.InnerException?.Message);
            return await IdentityEmulator.LastCode(phone);
        })));

        // The handler gets the service's error wrapped, so the text to map is in InnerException.
        // That is why the handler above passes the inner message on.
        var wrong = Assert.IsType<AggregateException>(Assert.Single(errors));
        Assert.Contains("The sms verification code used to create the phone auth credential is invalid", wrong.InnerException!.Message, StringComparison.Ordinal);
        Assert.Equal("Incorrect code. Please try again", TakeMessage());
        // One sample from each function: the busy panel must be down while the user types a code,
        // or it would cover the input.
        Assert.Equal([false, false], busyWhileTyping);
        Assert.False(Busy);
        Assert.Equal((anonymousId, phone), (UserId(UserProfile.CurrentUser), UserProfile.CurrentUser!.PhoneNumber));
        Assert.Equal("\"PHONE_NUMBER\"", Remembered);

        const string newPhone = "+15550300002";
        // Here a wrong code is not expected, so the error handler fails the task instead of
        // offering another code, and the test stops there.
        Assert.True(await AuthenticationHandler.UpdatePhoneNumber(new SignUpByPhoneNumberFlow(newPhone, () => IdentityEmulator.LastCode(newPhone), e => Task.FromException<string>(e))));
        Assert.Equal(newPhone, UserProfile.CurrentUser!.PhoneNumber);
    }

    [AvaloniaFact]
    public async Task With_e_mail_enumeration_protection_a_wrong_password_and_an_unknown_e_mail_read_as_a_wrong_login_in_every_language()
    {
        await Start();
        Assert.True(await AuthenticationHandler.SignUp(new SignUpByEmailAndPasswordFlow("ann@korvalt.example", Password)));
        await AuthenticationHandler.Logout();
        // The switch belongs to the emulator, which other tests use too, so the finally block
        // turns it off again along with the changed language.
        await IdentityEmulator.SetEmailEnumerationProtection(true);
        try
        {
            var shown = new List<string?>();
            // Two attempts in four languages give eight messages. Each pair must be equal, or the
            // wording would tell whether the address exists.
            foreach (var language in new[] { Localization.Language.EN, Localization.Language.RU, Localization.Language.FR, Localization.Language.CH })
            {
                Localization.ChangeLanguage(language);
                Assert.False(await AuthenticationHandler.AuthenticateWithLogin("ann@korvalt.example", "wrong-password"));
                shown.Add(TakeMessage());
                Assert.False(await AuthenticationHandler.AuthenticateWithLogin("nobody@korvalt.example", "wrong-password"));
                shown.Add(TakeMessage());
            }

            Assert.Null(UserProfile.CurrentUser);
            Assert.Equal(
                [
                    "Error Incorrect login or password", "Error Incorrect login or password",
                    "Ошибка: неверный логин или пароль", "Ошибка: неверный логин или пароль",
                    "Erreur : identifiant ou mot de passe incorrect", "Erreur : identifiant ou mot de passe incorrect",
                    "错误：用户名或密码不正确", "错误：用户名或密码不正确",
                ],
                shown);
        }
        finally
        {
            Localization.ChangeLanguage(Localization.Language.EN);
            await IdentityEmulator.SetEmailEnumerationProtection(false);
        }
    }

    /// <summary>
    /// Runs each kind of sign-in once, failures included, collects the secrets on the way and
    /// searches the whole log for them at the end.
    /// </summary>
    [AvaloniaFact]
    public async Task No_secret_of_any_flow_reaches_the_log()
    {
        await Start();
        var secrets = new List<string> { Password, "wrong-password-2" };
        var appleToken = IdentityEmulator.ProviderIdToken("apple-3", "apple@korvalt.example");
        var apple = new FakeAppleAuth { Credential = new AppleIdCredential(Encoding.UTF8.GetBytes(appleToken)) };
        // Set before Restart, so that the facade built afterwards finds a component and Apple
        // sign-in works here on a desktop.
        AppleAuth.ComponentFactory = () => apple;
        var googleToken = IdentityEmulator.ProviderIdToken("google-3", "google@korvalt.example");
        GoogleSignIn.DefaultInstance = new FakeGoogleSignIn(googleToken);
        Restart();
        secrets.Add(appleToken);
        secrets.Add(googleToken);
        // Called after each flow, because a new sign-in brings new tokens and the earlier ones
        // could no longer be read at the end. It copes with no current user and with a session
        // file that does not exist.
        async Task KeepTokens()
        {
            if (UserProfile.CurrentUser is { } user)
            {
                secrets.Add(await user.GetJwtToken(false));
                // Asked for with both values of the flag, so that the token in use and the one
                // from the second request are both on the list.
                secrets.Add(await user.GetJwtToken(true));
            }

            var session = Path.Combine(AppPathsState, "identity", "session.json");
            if (File.Exists(session))
            {
                secrets.Add((string)JObject.Parse(await File.ReadAllTextAsync(session, TestContext.Current.CancellationToken))["RefreshToken"]!);
            }
        }

        await AuthenticationHandler.SignInAnonymously();
        await KeepTokens();
        await AuthenticationHandler.SignUp(new SignUpByEmailAndPasswordFlow("secret@korvalt.example", Password));
        await KeepTokens();
        // A deliberate failure: error paths log too, and the wrong password is among the secrets.
        await AuthenticationHandler.AuthenticateWithLogin("secret@korvalt.example", "wrong-password-2");
        await AuthenticationHandler.AuthenticateWithLogin("secret@korvalt.example", Password);
        await KeepTokens();
        await AuthenticationHandler.UpdateEmail("secret2@korvalt.example");
        const string phone = "+15550300003";
        // The first code is wrong on purpose, so the error handler runs and can record the real
        // code, which is known only once the emulator has sent it.
        await AuthenticationHandler.SignUp(new SignUpByPhoneNumberFlow(phone, () => Task.FromResult("222222"), async e =>
        {
            var code = await IdentityEmulator.LastCode(phone);
            secrets.Add(code);
            return code;
        }));
        await KeepTokens();
        await AuthenticationHandler.AuthenticateWithGoogle();
        await KeepTokens();

        // Taken before the sign-in and the later Restart, because a facade built afresh no longer
        // has this instance's nonce.
        var rawNonce = AuthenticationHandler.AppleSignIn.RawNonce!;
        var finished = false;
        AuthenticationHandler.AuthenticateWithAppleID(() => finished = true);
        // The Apple component answers only as the clock moves, so the engine has to be run until
        // the callback fires.
        Assert.True(_scope!.Engine.RunUntil(() => finished));
        await KeepTokens();
        Restart();
        await AuthenticationHandler.AttemptLogin(null);
        await KeepTokens();
        await AuthenticationHandler.Logout();
        secrets.AddRange(await IdentityEmulator.VerificationIds());

        // Guards against an empty proof: the log must really contain this flow's output before the
        // absence of secrets means anything. The count below does the same for the list.
        Assert.Contains("Sign in with apple WAS successful", _scope.Engine.Log.All, StringComparison.Ordinal);
        Assert.True(secrets.Count > 12);
        // Shorter texts could turn up in a log by chance, so they are left out. Six characters is
        // the limit that still keeps the SMS codes in.
        Assert.DoesNotContain(secrets.Where(s => s.Length >= 6), s => _scope.Engine.Log.All.Contains(s, StringComparison.Ordinal));
        Assert.DoesNotContain("222222", _scope.Engine.Log.All, StringComparison.Ordinal);
        // The hashed nonce is searched for as well as the raw one. Single also checks that exactly
        // one full Apple login was requested.
        Assert.DoesNotContain(apple.Logins.OfType<AppleLoginArgs>().Single().Nonce!, _scope.Engine.Log.All, StringComparison.Ordinal);
        Assert.DoesNotContain(rawNonce, _scope.Engine.Log.All, StringComparison.Ordinal);
    }

    /// <summary>
    /// Lies under the scope's own root, so the session file read is the one this test wrote. It can
    /// be used only after Start.
    /// </summary>
    private string AppPathsState => Path.Combine(_scope!.Engine.Root, ".local", "state", "KorvaltAR");

    /// <summary>
    /// IsType demands exactly this class and fails on null, so the helper also checks that a user
    /// is signed in.
    /// </summary>
    private static string UserId(UserModel? user) => Assert.IsType<FirebaseAuthenticationManager.FirebaseUserModel>(user).IdentityUser.UserId;
}
