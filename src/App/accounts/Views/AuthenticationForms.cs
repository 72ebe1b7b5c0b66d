using Avalonia.Controls;
using Backend;
using Engine.Runtime;
using Engine.UI;
using UI;

namespace Views;

/// <summary>
/// What the login and registration screens share: the e-mail form and the two-step phone form, switched by a
/// choice of two; the phone form's buttons; and the end of every sign-in, a catalogue refresh (unless one
/// runs) and then the catalogue.
/// </summary>
internal sealed class AuthenticationForms
{
    private readonly Control? _emailForm;
    private readonly Control? _phoneForm;
    private readonly Radio? _emailChoice;
    private readonly Radio? _phoneChoice;
    private readonly DataUpdateManager? _dataUpdateManager;

    public AuthenticationForms(Control? root, Control? emailForm, Control? phoneForm, Radio? emailChoice, Radio? phoneChoice,
        bool needConfirmPasswordField, bool retryEveryFailure, DataUpdateManager? dataUpdateManager)
    {
        _emailForm = emailForm;
        _phoneForm = phoneForm;
        _emailChoice = emailChoice;
        _phoneChoice = phoneChoice;
        _dataUpdateManager = dataUpdateManager;
        EnterEmailView = new EnterEmailView(root, needConfirmPasswordField);
        EnterPhoneNumberView = new EnterPhoneNumberView(root);
        EnterCodeView = new EnterCodeView(root);
        SmsCode = new SmsCodeEntry(EnterPhoneNumberView, EnterCodeView, retryEveryFailure, RESEND_CODE_TIMEOUT_SEC);
    }

    /// <summary>Seconds before a code can be sent again.</summary>
    public const int RESEND_CODE_TIMEOUT_SEC = 180;

    public EnterEmailView EnterEmailView { get; }

    public EnterPhoneNumberView EnterPhoneNumberView { get; }

    public EnterCodeView EnterCodeView { get; }

    public SmsCodeEntry SmsCode { get; }

    /// <summary>Wires the choices and the phone form; <paramref name="submitEmail"/> is the e-mail form's Continue and Enter.</summary>
    public void InitButtonEvents(Action submitEmail)
    {
        ScreenControls.OnSelected(_emailChoice, OpenEmailRegistration);
        ScreenControls.OnSelected(_phoneChoice, OpenPhoneNumberRegistration);
        ScreenControls.Click(EnterEmailView.ContinueButton, submitEmail);
        ScreenControls.Click(EnterPhoneNumberView.SendCodeButton, SendCode);
        ScreenControls.Click(EnterCodeView.ContinueButton, SmsCode.CheckCode);
        ScreenControls.Click(EnterCodeView.ResendCodeButton, SendCode);
        FormRequest.SubmitOnEnter(submitEmail, EnterEmailView.Email, EnterEmailView.Password, EnterEmailView.ConfirmPassword);
        FormRequest.SubmitOnEnter(SendCode, EnterPhoneNumberView.EnterPhoneField);
        FormRequest.SubmitOnEnter(SmsCode.CheckCode, EnterCodeView.CodeInputField);
    }

    public void SetPlaceholders()
    {
        EnterEmailView.SetPlaceholders();
        EnterPhoneNumberView.SetPlaceholders();
        EnterCodeView.SetPlaceholders();
    }

    /// <summary>Both choices once: the phone form on its number step, then the e-mail form shown.</summary>
    public void PrepareChoices()
    {
        ScreenControls.Select(_phoneChoice);
        ScreenControls.Select(_emailChoice);
    }

    public void SelectEmail() => ScreenControls.Select(_emailChoice);

    /// <summary>Every sign-in and registration ends here.</summary>
    public void OnSignedIn()
    {
        _dataUpdateManager?.UpdateData();
        ViewsController.Open(ViewType.CATALOG);
    }

    private void OpenEmailRegistration()
    {
        _emailForm.SetActive(true);
        _phoneForm.SetActive(false);
    }

    private void OpenPhoneNumberRegistration()
    {
        _emailForm.SetActive(false);
        _phoneForm.SetActive(true);
        SmsCode.ShowEnterPhoneNumber();
    }

    private void SendCode() => Failures.Forget("Sending the SMS code", async () =>
    {
        if (await SmsCode.Send())
        {
            OnSignedIn();
        }
    });
}
