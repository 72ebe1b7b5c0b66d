using Authentication;
using Backend;
using Engine.UI;
using Languages;
using UI;

namespace Views;

/// <summary>
/// Makes an account by e-mail with a password typed twice, or by phone with an SMS code; an anonymous account
/// is linked to the new credential by the identity adapter. A registration ends like a sign-in: a catalogue
/// refresh and the catalogue.
/// </summary>
public class RegistrationViewController : IAuthenticationView
{
    private const int MIN_PASSWORD_LENGTH = 6;

    private readonly RegistrationView _registrationView;
    private readonly AuthenticationForms _forms;
    private readonly FormRequest _emailRequest = new();
    private readonly LocalizedString _passwordTooShort = new("The password must contain at least 6 characters");

    public RegistrationViewController(UIDocument document, DataUpdateManager? dataUpdateManager)
    {
        _registrationView = new RegistrationView(document);
        _forms = new AuthenticationForms(
            _registrationView.Root,
            _registrationView.EmailRegistration,
            _registrationView.PhoneNumberRegistration,
            _registrationView.EmailButton,
            _registrationView.PhoneNumberButton,
            needConfirmPasswordField: true,
            retryEveryFailure: true,
            dataUpdateManager);
        InitButtonEvents();
        InitLocalization();
        _forms.SetPlaceholders();
        _forms.PrepareChoices();
    }

    public AuthenticationType AuthenticationType => AuthenticationType.REGISTRATION;

    public SortingLayer SortingLayer => SortingLayer.AUTHENTICATION;

    public ViewType Type => ViewType.AUTHENTICATION;

    /// <summary>Shows the e-mail form; what was typed before stays.</summary>
    public void Open()
    {
        _registrationView.Root.SetActive(true);
        _forms.SelectEmail();
    }

    public void Close() => _registrationView.Root.SetActive(false);

    public void InitButtonEvents()
    {
        ScreenControls.Click(_registrationView.ReturnButton, ViewsController.Return);
        _forms.InitButtonEvents(ContinueWithEmail);
    }

    public void InitLocalization()
    {
        ScreenTexts.Bind("Sign up", _forms.EnterEmailView.ContinueButton);
        ScreenTexts.Bind("Registration", _registrationView.HeaderLabel);
        ScreenTexts.Bind("Phone number", _registrationView.PhoneNumberButton);
        ScreenTexts.Bind("Enter your phone number", _forms.EnterPhoneNumberView.EnterPhoneNumberLabel);
        ScreenTexts.Bind("Continue", _forms.EnterPhoneNumberView.SendCodeButton);
        ScreenTexts.Bind("Continue", _forms.EnterCodeView.ContinueButton);
        ScreenTexts.Bind("Resend code", _forms.EnterCodeView.ResendCodeButton);
    }

    /// <summary>The passwords must match, then be long enough; the e-mail is the service's to judge.</summary>
    private void ContinueWithEmail() => _emailRequest.Run("E-mail registration", async () =>
    {
        var password = _forms.EnterEmailView.Password?.Value ?? string.Empty;
        if (!string.Equals(password, _forms.EnterEmailView.ConfirmPassword?.Value ?? string.Empty, StringComparison.Ordinal))
        {
            ViewsController.OpenMessage(Messages.PasswordsDontMatch);
            return;
        }

        if (password.Length < MIN_PASSWORD_LENGTH)
        {
            ViewsController.OpenMessage(_passwordTooShort);
            return;
        }

        if (await AuthenticationHandler.SignUp(new SignUpByEmailAndPasswordFlow(_forms.EnterEmailView.Email?.Value ?? string.Empty, password)))
        {
            _forms.OnSignedIn();
        }
    });
}
