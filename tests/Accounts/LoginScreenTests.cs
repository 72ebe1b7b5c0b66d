/*
 * Drives the login and registration screens by clicks, typing and Enter, and checks what is shown,
 * who is signed in and which requests and log lines result. Each test starts its own
 * AuthenticationScreens and reaches the controls, the shop, the clock and the log through it. An
 * opened catalogue is the sign that an entry succeeded, so tests that enter more than once clear
 * the journal or restart before they look for it again. WaitFor reports a timeout by returning
 * false, which is why its result is asserted wherever the event must happen. Signed-in state is
 * read from the static UserProfile and IdentityService.
 */
using Authentication;
using Backend;
using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using Avalonia.Input.TextInput;
using Engine.Runtime;
using Engine.Services;
using Engine.Services.Identity;
using Engine.UI;
using global::UI;
using KorvaltAR.Tests.Support;
using Languages;
using ModelManagers;
using Views;

namespace KorvaltAR.Tests.Accounts;

/// <summary>The login screen driven as a user would, against the identity emulator and the HTTPS test shop.</summary>
public sealed class LoginScreenTests
{
    private const string Password = "pass-word-1";
    private const string Phone = "+79991234567";

    /// <summary>
    /// A null name finds the field by its type within the part, as the phone and code steps do.
    /// </summary>
    private static TextField Field(AuthenticationScreens s, string part, string? name) => s.Element<TextField>("Login", part, name);

    private static Button Button(AuthenticationScreens s, string name) => s.Element<Button>("Login", name);

    [AvaloniaFact]
    public async Task At_start_it_shows_the_email_form_the_version_and_the_language_and_opens_the_privacy_page_over_https()
    {
        await using var s = await AuthenticationScreens.Start();

        Assert.True(AuthenticationScreens.Shown(s.Element<Control>("Login", "EmailPassword")));
        Assert.False(AuthenticationScreens.Shown(s.Element<Control>("Login", "PhoneNumberLogin")));
        // An empty field holds its placeholder as its value, so an untouched form is recognised by
        // that text.
        Assert.Equal(EnterEmailView.EmailPlaceholder, Field(s, "EmailPassword", "Email").Value);
        // While the password field shows its placeholder it is not masked, or the word Password
        // would appear as dots.
        Assert.Equal(("Password", false), (Field(s, "EmailPassword", "PasswordField").Value, Field(s, "EmailPassword", "PasswordField").IsPasswordField));
        Assert.Equal(Platform.Version, s.Element<TextBlock>("Login", "BuildVersionLabel").Text);
        Assert.False(s.Element<Button>("Login", "AppleButton").IsVisible);
        Assert.Equal("Log in with", s.Element<TextBlock>("Login", "LoginWithLabel").Text);
        var language = s.Element<Button>("Login", null);
        Assert.Equal("English", language.Content);
        Assert.False(s.Busy);

        s.Click(Button(s, "PrivacyPolicyButton"));
        Assert.Equal(["https://korvaltar.example/privacy"], s.Opened.Select(u => u.AbsoluteUri));

        s.Click(language);
        // Single throws unless exactly one button carries this caption, so a missing or doubled
        // language fails here.
        var chinese = s.Element<Panel>("LanguageSelectPopup", "LanguagesContainer").Children
            .Select(c => c.Query<Button>(null)!).Single(b => (string?)b.Content == "中國人");
        s.Click(chinese);
        Assert.Equal(Localization.Language.CH, Localization.CurrentLanguage);
        Assert.Equal("中國人", language.Content);
        // The login screen was not opened again after the choice, so these texts show that
        // controls already on display are translated in place.
        Assert.Equal("登录", s.Element<Control>("Login", "EmailPassword").Query<Button>("ContinueButton")!.Content);
        // The field holds no typed text, so its value is the placeholder and has to change with
        // the language.
        Assert.Equal("密码", Field(s, "EmailPassword", "PasswordField").Value);
    }

    [AvaloniaFact]
    public async Task A_password_is_masked_kept_from_the_input_method_and_undo_and_cleared_when_the_screen_opens_again()
    {
        await using var s = await AuthenticationScreens.Start();
        // The same control is kept for the whole test, so the checks after the second opening look
        // at the field that held the secret.
        var password = Field(s, "EmailPassword", "PasswordField");

        s.Type(password, "secret-1");

        Assert.True(password.IsPasswordField);
        Assert.Equal('•', password.PasswordChar);
        Assert.False(password.IsUndoEnabled);
        Assert.True(TextInputOptions.GetIsSensitive(password));
        Assert.Equal(TextInputContentType.Password, TextInputOptions.GetContentType(password));

        // Opening the screen again has to drop the typed text, bring the placeholder back and
        // switch the masking off together.
        ViewsController.Open(ViewType.LOGIN);
        s.Settle();
        Assert.Equal(("Password", false), (password.Value, password.IsPasswordField));
        Assert.Contains(ElementExtensions.PLACEHOLDER_CLASS_NAME, password.Classes);
    }

    [AvaloniaFact]
    public async Task Registering_then_the_silent_sign_in_at_the_next_start_then_a_sign_in_after_logout_each_open_the_catalogue()
    {
        await using var s = await AuthenticationScreens.Start();
        // Set before the registration, because the refresh that follows a sign-in loads these
        // lists; the names show that the data came from the shop.
        s.Shop.Server.WheelDisksJson = """[{"id":1,"name":"Server disc"}]""";
        s.Shop.Server.BrakeSystemsJson = """[{"id":2,"name":"Server brake"}]""";

        // Registration, clicked twice within one turn of the main loop: one sign-up, and the user stays signed in.
        s.Click(Button(s, "RegistrationButton"));
        Assert.True(AuthenticationScreens.Shown(s.Element<Control>("Registration", "EmailPassword")));
        s.Type(s.Element<TextField>("Registration", "EmailPassword", "Email"), "ann@korvalt.example");
        s.Type(s.Element<TextField>("Registration", "EmailPassword", "PasswordField"), Password);
        s.Type(s.Element<TextField>("Registration", "EmailPassword", "ConfirmPasswordField"), Password);
        s.ClickWithinOneTurn(s.Element<Button>("Registration", "EmailPassword", "ContinueButton"), times: 2);
        Assert.True(s.WaitFor(() => s.CatalogOpened));
        // The catalogue can open before the refresh has finished, so the data gets a wait of its
        // own.
        Assert.True(s.WaitFor(() => Managers.WheelDiscsManager.WheelDisks.Any(d => d.Name == "Server disc")));
        Assert.Contains(Managers.BrakeSystemsManager.BrakeSystems, b => b.Name == "Server brake");
        Assert.Null(s.Message);
        Assert.Equal("ann@korvalt.example", UserProfile.CurrentUser?.Email);
        // Two clicks but a single log line: the second click started no second sign-up.
        Assert.Single(s.Engine.Log.Texts(LogLevel.Info), t => t == "Registration");

        // The next start signs in by itself.
        s.Restart();
        Assert.True(s.WaitFor(() => s.CatalogOpened));
        Assert.Equal("ann@korvalt.example", UserProfile.CurrentUser?.Email);
        Assert.False(s.Busy);

        // After logout the screen comes back reset; e-mail and password with Enter sign in again.
        await AuthenticationHandler.Logout();
        ViewsController.Open(ViewType.LOGIN);
        // Drops what was recorded so far, so that CatalogOpened below stands for the new sign-in
        // and not for the one after the restart.
        s.Journal.Clear();
        Assert.Equal(EnterEmailView.EmailPlaceholder, Field(s, "EmailPassword", "Email").Value);
        s.Type(Field(s, "EmailPassword", "Email"), "ann@korvalt.example");
        s.Type(Field(s, "EmailPassword", "PasswordField"), Password);
        s.PressEnter(Field(s, "EmailPassword", "PasswordField"));
        Assert.True(s.WaitFor(() => s.CatalogOpened));
        Assert.Null(s.Message);

        // Without a remembered method the next start waits on the login screen.
        await AuthenticationHandler.Logout();
        s.Restart();
        // Checked straight after the restart: neither an open catalogue nor a busy panel means
        // that no silent sign-in is running.
        Assert.False(s.CatalogOpened || s.Busy);
        Assert.IsType<LoginViewController>(ViewsController.CurrentlyOpened);
    }

    [AvaloniaTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_wrong_password_shows_its_message_and_leaves_the_screen_as_it_was(bool enumerationProtection)
    {
        await using var s = await AuthenticationScreens.Start();
        // The account is made through the handler and not the screen, so the login form is still
        // as it was at the start when the wrong password is typed.
        Assert.True(await AuthenticationHandler.SignUp(new SignUpByEmailAndPasswordFlow("ann@korvalt.example", Password)));
        await AuthenticationHandler.Logout();
        // This is a setting of the emulator and outlives the test's own screens, hence the reset
        // in the finally block.
        await AuthenticationScreens.SetEmailEnumerationProtection(enumerationProtection);
        try
        {
            s.Type(Field(s, "EmailPassword", "Email"), "ann@korvalt.example");
            s.Type(Field(s, "EmailPassword", "PasswordField"), "wrong-password");
            s.Click(s.Element<Button>("Login", "EmailPassword", "ContinueButton"));

            Assert.True(s.WaitFor(() => s.Message is not null));
            var message = s.TakeMessage();
            // With the protection on, the exact wording is left open and the check below asks for
            // some non-blank message.
            if (!enumerationProtection)
            {
                Assert.Equal("Incorrect password", message);
            }

            Assert.False(string.IsNullOrWhiteSpace(message));
            Assert.False(s.CatalogOpened);
            Assert.Null(UserProfile.CurrentUser);
            // The typed address stays, so the user has to correct just the password.
            Assert.Equal("ann@korvalt.example", Field(s, "EmailPassword", "Email").Value);
            Assert.False(s.Busy);
        }
        finally
        {
            // Runs when an assert fails too, so that a failed case doesn't pass its setting on to
            // the next test.
            await AuthenticationScreens.SetEmailEnumerationProtection(false);
        }
    }

    [AvaloniaFact]
    public async Task Phone_sign_in_retries_a_wrong_code_counts_down_the_resend_and_a_resent_code_signs_in_without_an_error()
    {
        await using var s = await AuthenticationScreens.Start();
        // The second radio button switches the login screen from the e-mail form to the phone
        // form.
        s.Click(s.Element<RadioButtonGroup>("Login", null).Radios[1]);
        Assert.True(AuthenticationScreens.Shown(s.Element<Control>("Login", "EnterPhone")));
        Assert.False(AuthenticationScreens.Shown(s.Element<Control>("Login", "EnterCode")));
        var number = Field(s, "EnterPhone", null);
        var code = Field(s, "EnterCode", null);
        var countdown = s.Element<TextBlock>("Login", "EnterCode", "CountdownLabel");
        var resend = s.Element<Button>("Login", "EnterCode", "ResendCodeButton");

        // These are the digits of Phone with a space, brackets and hyphens added. The refusal
        // shows that such signs are not stripped from the input.
        s.Type(number, "+7 (999) 123-45-67");
        s.Click(s.Element<Button>("Login", "EnterPhone", "SendCodeButton"));
        Assert.Equal("Incorrect phone number format", s.TakeMessage());
        // The number step is still shown, so no code was sent for the refused number.
        Assert.True(AuthenticationScreens.Shown(number));

        s.Type(number, Phone);
        s.PressEnter(number);
        Assert.True(AuthenticationScreens.Shown(code));
        Assert.Equal($"We sent a code to {Phone}", s.Element<TextBlock>("Login", "EnterCode", "CodeSentLabel").Text);
        Assert.Equal(("Resend code in 180 s", false), (countdown.Text, resend.IsVisible));
        // Read first so that the wrong code below is sure to differ from it: if 000000 was sent,
        // 111111 is typed, otherwise 000000.
        var firstCode = await s.WaitForCode(Phone);

        // A wrong code: the mapped message, and the step stays for another try.
        s.Type(code, firstCode == "000000" ? "111111" : "000000");
        s.Click(s.Element<Button>("Login", "EnterCode", "ContinueButton"));
        Assert.True(s.WaitFor(() => s.Message is not null));
        Assert.Equal("Incorrect code. Please try again", s.TakeMessage());
        Assert.True(AuthenticationScreens.Shown(code));
        Assert.False(s.CatalogOpened);

        // The countdown runs on the clock: one value a second, the resend button back after 180 s.
        s.Engine.Time.Advance(TimeSpan.FromSeconds(1));
        s.Settle();
        Assert.Equal("Resend code in 179 s", countdown.Text);
        // One second has passed above, and 179 more make the full 180. The clock moves in single
        // steps with a settle after each, so the screen can handle every tick.
        for (var i = 0; i < 179; i++)
        {
            s.Engine.Time.Advance(TimeSpan.FromSeconds(1));
            s.Settle();
        }

        // The label and the button swap places: once the countdown is gone, the resend is offered.
        Assert.Equal((false, true), (countdown.IsVisible, resend.IsVisible));

        // A resend starts a new flow; its code signs in, and the flow of the first send never hears of it.
        s.Click(resend);
        // The resend puts the countdown back to its full 180 seconds and hides the button again.
        Assert.Equal(("Resend code in 180 s", true, false), (countdown.Text, countdown.IsVisible, resend.IsVisible));
        var secondCode = await s.WaitForCode(Phone);
        s.Type(code, secondCode);
        s.Click(s.Element<Button>("Login", "EnterCode", "ContinueButton"));
        Assert.True(s.WaitFor(() => s.CatalogOpened));
        // The result is left unasserted because a timeout is the good outcome here: it gives a
        // late error from the first flow one second to show up.
        s.WaitFor(() => s.Message is not null, seconds: 1);
        Assert.Null(s.Message);
        // The wrong code accounts for one error line; a second would mean that the first flow had
        // reported a failure as well.
        Assert.Single(s.Engine.Log.Texts(LogLevel.Error), t => t.Contains("sms verification code", StringComparison.Ordinal));
        Assert.Equal(Phone, UserProfile.CurrentUser?.PhoneNumber);
        Assert.Equal(SignInMethodType.PHONE_NUMBER, UserProfile.LoginMethodType);
        // The sms code is a credential and must not turn up in a log line of any level.
        Assert.DoesNotContain(s.Engine.Log.Lines, l => l.Text.Contains(secondCode, StringComparison.Ordinal));
    }

    [AvaloniaFact]
    public async Task Entry_without_registration_then_registration_keeps_the_accounts_id()
    {
        await using var s = await AuthenticationScreens.Start();

        s.Click(Button(s, "NoRegistrationButton"));
        Assert.True(s.WaitFor(() => s.CatalogOpened));
        // Kept for the end of the test, where the registered account must have the same id.
        var anonymous = IdentityService.DefaultInstance.CurrentUser!;
        Assert.True(anonymous.IsAnonymous);

        // The sign-in's refresh runs on after the catalogue opened: its requests are counted once it ended.
        var refresh = SceneManager.ActiveScene!.FindComponent<DataUpdateManager>()!;
        Assert.True(s.WaitFor(() => refresh.UpdateTask is { IsCompleted: true }));
        var refreshes = s.Shop.Server.RequestsTo("/api/shop/products/").Count;
        // Without at least one request, the equal counts compared later would prove nothing.
        Assert.True(refreshes > 0);

        // Already in anonymously: the catalogue opens with no new sign-in and no refresh.
        ViewsController.Open(ViewType.LOGIN);
        s.Journal.Clear();
        s.Click(Button(s, "NoRegistrationButton"));
        // Asserted without a wait: for a user who is already in, the catalogue opens as part of
        // the click.
        Assert.True(s.CatalogOpened);
        // The one line comes from the first click, so the second click started no sign-in.
        Assert.Single(s.Engine.Log.Texts(LogLevel.Info), t => t == "Signin in async");
        Assert.Equal(refreshes, s.Shop.Server.RequestsTo("/api/shop/products/").Count);

        ViewsController.Open(ViewType.LOGIN);
        s.Journal.Clear();
        s.Click(Button(s, "RegistrationButton"));
        s.Type(s.Element<TextField>("Registration", "EmailPassword", "Email"), "anon@korvalt.example");
        s.Type(s.Element<TextField>("Registration", "EmailPassword", "PasswordField"), Password);
        s.Type(s.Element<TextField>("Registration", "EmailPassword", "ConfirmPasswordField"), Password);
        // Enter in the last field submits the registration just as the button does.
        s.PressEnter(s.Element<TextField>("Registration", "EmailPassword", "ConfirmPasswordField"));
        Assert.True(s.WaitFor(() => s.CatalogOpened));
        var registered = IdentityService.DefaultInstance.CurrentUser!;
        // The same id with IsAnonymous now false shows that the anonymous account was turned into
        // a registered one and not replaced by a new one.
        Assert.Equal((anonymous.UserId, false, "anon@korvalt.example"), (registered.UserId, registered.IsAnonymous, registered.Email));
    }

    [AvaloniaFact]
    public async Task Google_sign_in_opens_the_catalogue_and_an_abandoned_browser_is_given_up_from_the_busy_panel()
    {
        await using var s = await AuthenticationScreens.Start();

        // The browser is opened and never answers.
        GoogleSignIn.DefaultInstance = new GoogleSignIn
        {
            Configuration = new GoogleSignInConfiguration
            {
                WebClientId = "client-1.apps.example",
                AuthorizationServerUrl = new Uri("http://127.0.0.1:9/auth"),
                TokenServerUrl = new Uri("http://127.0.0.1:9/token"),
            },
        };
        s.Click(Button(s, "GoogleButton"));
        // One recorded address means the sign-in has got as far as the browser, so the cancel
        // below interrupts a login that is waiting for its answer.
        Assert.True(s.WaitFor(() => s.Opened.Count == 1));
        var cancel = s.Element<Button>("LoaderPanel", "CancelButton");
        Assert.True(s.Busy);
        Assert.True(AuthenticationScreens.Shown(cancel));
        Assert.Equal("Cancel", cancel.Content);

        s.Click(cancel);
        // The panel has to close on the cancel alone, since no answer will come from the browser.
        Assert.True(s.WaitFor(() => !s.Busy));
        Assert.Equal("Error Login failed", s.TakeMessage());
        Assert.False(s.CatalogOpened);
        Assert.Null(UserProfile.CurrentUser);

        // The fake supplies an identity token without a browser. Using the same screen again shows
        // that the abandoned attempt doesn't block the next one.
        GoogleSignIn.DefaultInstance = new FakeGoogleSignIn(IdentityEmulator.ProviderIdToken("google-7", "seven@korvalt.example"));
        s.Click(Button(s, "GoogleButton"));
        Assert.True(s.WaitFor(() => s.CatalogOpened));
        // The address comes from the token, which ties the signed-in user to this attempt.
        Assert.Equal("seven@korvalt.example", UserProfile.CurrentUser?.Email);
        Assert.Equal(SignInMethodType.GOOGLE, UserProfile.LoginMethodType);
        Assert.False(s.Busy);
    }
}
