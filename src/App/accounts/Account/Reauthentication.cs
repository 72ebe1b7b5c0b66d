using Authentication;
using Engine.Runtime;
using Languages;
using ModelManagers;

namespace Views;

/// <summary>
/// Signs the account screen's user in again by the method remembered for the last sign-in (the password in the
/// code popup, Google, Apple or an SMS code to the profile's phone) before an e-mail or phone change, which
/// <c>onReauthenticated</c> then starts. The signed-in user stays the same account throughout.
/// </summary>
internal sealed class Reauthentication
{
    private readonly AccountCodePopupViewController _accountCodeController;
    private readonly SmsCodeHandOver _codeHandOver;
    private readonly Action _onReauthenticated;
    private readonly LocalizedString _reauthorizeToContinue = new("Please re-authorize to continue");
    private bool _checkingPassword;

    public Reauthentication(AccountCodePopupViewController accountCodeController, SmsCodeHandOver codeHandOver, Action onReauthenticated)
    {
        _accountCodeController = accountCodeController;
        _codeHandOver = codeHandOver;
        _onReauthenticated = onReauthenticated;
        SceneLifetime.WhenUnloaded(_reauthorizeToContinue.Dispose);
    }

    /// <summary>The answer to the change question: on yes, the re-authentication by the remembered method.</summary>
    public void ReAuthorization(bool isPositive)
    {
        Log.Info("User sign in method " + UserProfile.LoginMethodType);
        if (!isPositive || UserProfile.Info is null)
        {
            return;
        }

        switch (UserProfile.LoginMethodType)
        {
            case SignInMethodType.LOGIN_AND_PASSWORD:
                _accountCodeController.Open(_reauthorizeToContinue, false);
                _accountCodeController.OnCodeEntered = password => Failures.Forget("Re-authentication", () => ReauthWithEmailAndPassword(password));
                break;
            case SignInMethodType.GOOGLE:
                Failures.Forget("Google re-authentication", ReauthWithGoogle);
                break;
            case SignInMethodType.APPLE:
                ReauthWithApple();
                break;
            case SignInMethodType.PHONE_NUMBER:
                Failures.Forget("Phone re-authentication", ReauthWithPhoneNumber);
                break;
        }
    }

    /// <summary>A Continue while the password is being checked is ignored: one check, one change.</summary>
    private async Task ReauthWithEmailAndPassword(string password)
    {
        if (_checkingPassword || UserProfile.Info is not { } profile)
        {
            return;
        }

        _checkingPassword = true;
        _accountCodeController.Loader.SetActive(true);
        bool reauthenticated;
        try
        {
            reauthenticated = await AuthenticationHandler.Reauthenticate(new SignInByEmailAndPasswordFlow(profile.Email ?? string.Empty, password));
        }
        finally
        {
            _checkingPassword = false;
        }

        if (reauthenticated)
        {
            _onReauthenticated();
        }
        else
        {
            _accountCodeController.Loader.SetActive(false);
        }
    }

    /// <summary>The Google account of the profile's e-mail is offered first; another account is refused.</summary>
    private async Task ReauthWithGoogle()
    {
        if (UserProfile.Info is not { } profile)
        {
            return;
        }

        ViewsController.OpenMessage(_reauthorizeToContinue);
        if (await AuthenticationHandler.Reauthenticate(new SignInByGoogleAuthProvider { LoginHint = profile.Email }))
        {
            ViewsController.Return();
            _onReauthenticated();
        }
    }

    private void ReauthWithApple()
    {
        if (UserProfile.Info is null)
        {
            return;
        }

        ViewsController.OpenMessage(_reauthorizeToContinue);
        AuthenticationHandler.AuthenticateWithAppleID(_onReauthenticated);
    }

    private async Task ReauthWithPhoneNumber()
    {
        if (UserProfile.Info is not { } profile)
        {
            return;
        }

        if (await AuthenticationHandler.Reauthenticate(_codeHandOver.AskForCode(profile.PhoneNumber ?? string.Empty)))
        {
            _onReauthenticated();
        }
    }
}
