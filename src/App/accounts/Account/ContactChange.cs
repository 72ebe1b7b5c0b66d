/*
 * Runs from an update button through a yes/no question and a repeated sign-in to the actual
 * change. OpenChangesConfirmation records which contact is meant and opens the question; a yes
 * goes to Reauthentication, which calls StartChange once the user has signed in again. StartChange
 * then runs UpdateEmail or UpdatePhoneNumber, and both read the screen's field anew rather than
 * receive the text the question showed. The re-authentication and the phone change share one
 * SmsCodeHandOver and one code popup, so the order in which they open and close it matters.
 */
using Engine.Runtime;
using Languages;
using ModelManagers;
using Models;
using Tools;
using UI;

namespace Views;

/// <summary>
/// The account screen's e-mail and phone changes: the change test and the question, the re-authentication by the
/// remembered method, then the change at the identity service. Locking the fields and the leave guard stay with
/// the screen, which hands them in.
/// </summary>
internal sealed class ContactChange
{
    private readonly AccountView _accountView;
    private readonly AccountCodePopupViewController _accountCodeController;
    private readonly SmsCodeHandOver _codeHandOver;
    private readonly LocalizedString _updating;
    private readonly LocalizedString _changeEmailConfirmation = new("ChangeEmailConfirmation _template_");
    private readonly LocalizedString _changePhoneConfirmation = new("ChangePhoneConfirmation _template_");
    private readonly ConfirmationModel _changeConfirmation;
    private readonly Action<bool> _setEnabledEmailField;
    private readonly Action<bool> _setEnabledPhoneField;
    private readonly Action _checkRestChanges;
    /// <summary>
    /// Carries the pressed button's choice across the question and the re-authentication, because
    /// StartChange is called back without arguments.
    /// </summary>
    private bool _isChangingPhone;

    /// <param name="checkRestChanges">Disarms the leave guard when every group is locked.</param>
    public ContactChange(
        AccountView accountView,
        AccountCodePopupViewController accountCodeController,
        LocalizedString updating,
        Action<bool> setEnabledEmailField,
        Action<bool> setEnabledPhoneField,
        Action checkRestChanges)
    {
        _accountView = accountView;
        _accountCodeController = accountCodeController;
        // One instance serves both SMS flows: its flow counter lets only the newest take typed
        // codes, which two separate instances could not ensure.
        _codeHandOver = new SmsCodeHandOver(accountCodeController);
        _updating = updating;
        _setEnabledEmailField = setEnabledEmailField;
        _setEnabledPhoneField = setEnabledPhoneField;
        _checkRestChanges = checkRestChanges;
        var reauthentication = new Reauthentication(accountCodeController, _codeHandOver, StartChange);
        _changeConfirmation = new ConfirmationModel { OnPositiveUserResponseCallBack = reauthentication.ReAuthorization };
        // Only the two templates created here are disposed; _updating is handed in and is left
        // alone.
        SceneLifetime.WhenUnloaded(() =>
        {
            _changeEmailConfirmation.Dispose();
            _changePhoneConfirmation.Dispose();
        });
    }

    /// <summary>The update buttons: with a change, asks whether to make it; without one, only locks the field.</summary>
    public void OpenChangesConfirmation(bool isChangingPhone)
    {
        _isChangingPhone = isChangingPhone;
        if (UserProfile.Info is not { } profile)
        {
            return;
        }

        string text;
        if (isChangingPhone)
        {
            text = _accountView.PhoneNumber?.Value ?? string.Empty;
            if (!AccountViewController.NeedToPatch(text, AccountViewController.PhoneNumberPlaceholder, profile.PhoneNumber))
            {
                _setEnabledPhoneField(false);
                return;
            }

            // Checked before the question, so a malformed number costs the user no
            // re-authentication. The e-mail branch has no format check of its own.
            if (!ValidateStringTools.IsPhoneNumber(text))
            {
                ViewsController.OpenMessage(Messages.IncorrectPhoneNumber);
                return;
            }
        }
        else
        {
            text = _accountView.Email?.Value ?? string.Empty;
            if (!AccountViewController.NeedToPatch(text, AccountViewController.EmailPlaceholder, profile.Email))
            {
                _setEnabledEmailField(false);
                return;
            }
        }

        _changeConfirmation.SetMessage((isChangingPhone ? _changePhoneConfirmation : _changeEmailConfirmation).Format(text));
        ViewsController.Open(_changeConfirmation);
    }

    /// <summary>
    /// Reached only after a successful re-authentication. The popup is closed first because the
    /// password and SMS methods leave it open on success, and a phone change opens it again at once
    /// through AskForCode; closing it later would shut that new request.
    /// </summary>
    private void StartChange()
    {
        _accountCodeController.Close();
        Failures.Forget(_isChangingPhone ? "Phone number change" : "E-mail change", _isChangingPhone ? UpdatePhoneNumber : UpdateEmail);
    }

    private async Task UpdateEmail()
    {
        var text = _accountView.Email?.Value ?? string.Empty;
        // Tested again because the profile or the field may have changed since the question was
        // asked.
        if (UserProfile.Info is not { } profile || !AccountViewController.NeedToPatch(text, AccountViewController.EmailPlaceholder, profile.Email))
        {
            return;
        }

        ViewsController.OpenMessage(_updating);
        // Taken before the await, so that the check afterwards compares against the user who
        // asked.
        var sender = UserProfile.CurrentUser;
        var changed = await AuthenticationHandler.UpdateEmail(text);

        // The change's user has logged out meanwhile: the screen is someone else's now (the facade logged it).
        if (!UserProfile.IsSignedIn(sender))
        {
            return;
        }

        if (changed)
        {
            ViewsController.OpenMessage(Messages.Successfully);
        }

        // Runs after a refusal too: the field is locked and shows the loaded profile's address, or
        // the placeholder, instead of the typed text. The guard check follows the locking because
        // it looks at which groups are locked.
        _setEnabledEmailField(false);
        _accountView.Email?.ShowValueOrPlaceholder(UserProfile.Info?.Email, AccountViewController.EmailPlaceholder);
        _checkRestChanges();
    }

    private async Task UpdatePhoneNumber()
    {
        if (UserProfile.Info is null)
        {
            return;
        }

        // AskForCode opens the popup and builds the flow that awaits the typed code. Unlike the
        // e-mail change, a false result leaves the field unlocked with its text.
        if (await AuthenticationHandler.UpdatePhoneNumber(_codeHandOver.AskForCode(_accountView.PhoneNumber?.Value ?? string.Empty)))
        {
            _accountCodeController.Close();
            ViewsController.OpenMessage(Messages.Successfully);
            _setEnabledPhoneField(false);
            _checkRestChanges();
        }
    }
}
