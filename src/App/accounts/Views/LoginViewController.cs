/*
 * Connects the login screen's controls to AuthenticationHandler and moves the user on once signed
 * in. The constructor looks up the controls, wires them, binds their texts, sets the starting form
 * and only then calls AttemptLogin. AuthenticationForms runs the e-mail and phone forms, including
 * the SMS exchange, while the controller handles the provider, anonymous, registration, privacy
 * and language buttons. Success reaches OnSignedIn either after an awaited true or as a callback;
 * an existing anonymous user skips it. Open and Close only show, reset or hide what the
 * constructor prepared.
 */
using Authentication;
using Backend;
using Engine.Runtime;
using Engine.Services;
using Engine.Services.Apple;
using Engine.UI;
using Languages;
using MainScene;
using ModelManagers;
using UI;

namespace Views;

/// <summary>
/// The entry screen of the main scene: sign-in by e-mail, by phone with an SMS code, with Google, with Apple
/// where the platform has it, or without registration; the way to registration, the privacy page, the language
/// choice and the version. Building it starts the silent sign-in. Every sign-in ends in a catalogue refresh and
/// the catalogue.
/// </summary>
public class LoginViewController : IView
{
    private readonly LoginView _loginView;
    private readonly AuthenticationForms _forms;
    private readonly FormRequest _emailRequest = new();
    /// <summary>
    /// Shared by Google and anonymous sign-in, so while one runs a click on the other does nothing;
    /// the e-mail form has its own guard.
    /// </summary>
    private readonly FormRequest _providerRequest = new();

    public LoginViewController(UIDocument document, DataUpdateManager? dataUpdateManager)
    {
        _loginView = new LoginView(document);
        // With no confirmation field, ConfirmPassword stays null. With retryEveryFailure off, an
        // SMS failure asks for another code only when it is an AggregateException around an
        // IdentityException; other failures end the flow.
        _forms = new AuthenticationForms(
            _loginView.Root,
            _loginView.EmailPasswordLogin,
            _loginView.PhoneNumberLogin,
            _loginView.EmailButton,
            _loginView.PhoneNumberButton,
            needConfirmPasswordField: false,
            retryEveryFailure: false,
            dataUpdateManager);
        InitButtonEvents();
        InitLocalization();
        // Must follow InitButtonEvents: selecting a choice switches forms only through the
        // callbacks registered there.
        _forms.PrepareChoices();
        _loginView.SetBuildVersion(Platform.Version);
        _loginView.AppleButton.SetActive(AppleAuth.IsCurrentPlatformSupported);
        _forms.SetPlaceholders();
        SceneLifetime.Track(AuthenticationHandler.AttemptLogin(_forms.OnSignedIn));
    }

    public SortingLayer SortingLayer => SortingLayer.AUTHENTICATION;

    public ViewType Type => ViewType.LOGIN;

    /// <summary>
    /// Each opening returns to the e-mail form and discards typed input, whereas the registration
    /// screen keeps it.
    /// </summary>
    public void Open()
    {
        _loginView.Root.SetActive(true);
        _forms.SelectEmail();
        _forms.EnterEmailView.ClearInputFields();
        _forms.EnterPhoneNumberView.ClearInputFields();
        _forms.EnterCodeView.ClearInputFields();
    }

    public void Close() => _loginView.Root.SetActive(false);

    /// <summary>
    /// Meant to run once, from the constructor: handlers are added, not replaced, so a second call
    /// would make one click act twice.
    /// </summary>
    public void InitButtonEvents()
    {
        _forms.InitButtonEvents(SignInWithEmail);
        ScreenControls.Click(_loginView.GoogleButton, GoogleAuth);
        ScreenControls.Click(_loginView.AppleButton, () => AuthenticationHandler.AuthenticateWithAppleID(_forms.OnSignedIn));
        ScreenControls.Click(_loginView.RegistrationButton, () => ViewsController.Open(AuthenticationType.REGISTRATION));
        ScreenControls.Click(_loginView.NoRegistrationButton, NoRegistrationEnter);
        ScreenControls.Click(_loginView.PrivacyPolicyButton, OpenPrivacyPolicy);
        ScreenControls.Click(_loginView.LanguageSelectButton, () => ViewsController.OpenLanguageSelectPopup(OnLanguageSelected));
    }

    public void InitLocalization()
    {
        ScreenTexts.Bind("Login", _forms.EnterEmailView.ContinueButton);
        ScreenTexts.Bind("Login", _forms.EnterCodeView.ContinueButton);
        ScreenTexts.Bind("Phone number", _loginView.PhoneNumberButton);
        ScreenTexts.Bind("Send code", _forms.EnterPhoneNumberView.SendCodeButton);
        ScreenTexts.Bind("Resend code", _forms.EnterCodeView.ResendCodeButton);
        ScreenTexts.Bind("Log in with", _loginView.LoginWithLabel);
        ScreenTexts.Bind("Registration", _loginView.RegistrationButton);
        ScreenTexts.Bind("Log in without registration", _loginView.NoRegistrationButton);
        ScreenTexts.Bind("Privacy policy", _loginView.PrivacyPolicyButton);
        UpdateLanguage();
        // The language button shows the current language's name, not a translated key, so Bind
        // cannot keep it up to date. The static event would hold this controller after the scene
        // unloads, hence the removal.
        Localization.LanguageChangeHandler onLanguageChanged = UpdateLanguage;
        Localization.OnLanguageChanged += onLanguageChanged;
        SceneLifetime.WhenUnloaded(() => Localization.OnLanguageChanged -= onLanguageChanged);
    }

    /// <summary>
    /// A missing field counts as an empty string, and no check is made here before the handler is
    /// asked.
    /// </summary>
    private void SignInWithEmail() => _emailRequest.Run("E-mail sign in", async () =>
    {
        var email = _forms.EnterEmailView.Email?.Value ?? string.Empty;
        if (await AuthenticationHandler.AuthenticateWithLogin(email, _forms.EnterEmailView.Password?.Value ?? string.Empty))
        {
            _forms.OnSignedIn();
        }
    });

    private void GoogleAuth() => _providerRequest.Run("Google sign in", async () =>
    {
        if (await AuthenticationHandler.AuthenticateWithGoogle())
        {
            _forms.OnSignedIn();
        }
    });

    private void NoRegistrationEnter() => _providerRequest.Run("Anonymous sign in", async () =>
    {
        // A user who is already anonymous keeps that account: no new sign-in is made, and the
        // catalogue opens without the refresh in OnSignedIn.
        if (UserProfile.CurrentUser is not null && UserProfile.LoginMethodType == SignInMethodType.ANONYMOUS)
        {
            ViewsController.Open(ViewType.CATALOG);
            return;
        }

        if (await AuthenticationHandler.SignInAnonymously())
        {
            _forms.OnSignedIn();
        }
        else
        {
            Log.Error("Anonymous sign in failed");
        }
    });

    // Over https: the page is the product site's, and nothing about it needs plain http.
    private static void OpenPrivacyPolicy() => Platform.OpenUrl($"https://{Config.Current.Links.PrivacyPolicyHost}/privacy");

    /// <summary>
    /// The popup hands back a language name, which is shown at once and then converted to the value
    /// ChangeLanguage takes.
    /// </summary>
    private void OnLanguageSelected(string language)
    {
        ScreenTexts.SetLabel(_loginView.LanguageSelectButton, language);
        Localization.ChangeLanguage(Localization.GetLanguageFromString(language));
    }

    private void UpdateLanguage() =>
        ScreenTexts.SetLabel(_loginView.LanguageSelectButton, Localization.LanguageToString(Localization.CurrentLanguage));
}
