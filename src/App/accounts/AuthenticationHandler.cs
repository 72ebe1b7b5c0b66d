using Engine.Runtime;
using Engine.Services.Apple;
using Engine.Services.Identity;
using Languages;
using MainScene.Initializers;
using ModelManagers;
using Models;
using Views;

namespace Authentication;

/// <summary>
/// The static facade every account screen signs in, registers, signs out and changes its identity through. It
/// shows the busy panel while the user has nothing else to do, hands the outcome to the user profile, shows a
/// message for a failure, and answers with a success flag.
/// </summary>
public static class AuthenticationHandler<TAuthenticationManager>
    where TAuthenticationManager : IAuthenticationManager<UserModel>, new()
{
    private static TAuthenticationManager _authManager = new();
    private static AppleSignIn _appleSignIn = new();

    public static event Action<SignInMethodType>? OnSignIn
    {
        add => _authManager.OnSignIn += value;
        remove => _authManager.OnSignIn -= value;
    }

    internal static AppleSignIn AppleSignIn => _appleSignIn;

    /// <summary>The silent sign-in at start: only when some way of signing in is remembered.</summary>
    public static async Task<bool> AttemptLogin(Action? callback)
    {
        Log.Info("Trying to sign in");
        Log.Info("User sign in method " + UserProfile.LoginMethodType);
        if (UserProfile.LoginMethodType == SignInMethodType.UNKNOWN)
        {
            Log.Info("Login attempt failed because sign in method is UNKNOWN");
            return false;
        }

        ShowBusy();

        // A failed silent sign-in leaves the login screen waiting; the user sees no message.
        var found = false;
        await Failures.TryAsync(async () => found = await _authManager.TryToLogin(), e => Log.Error("Sign in attempt failed. Error " + e.Message));
        if (!found)
        {
            UserProfile.UpdateUser(null);
            HideBusy();
            return false;
        }

        Log.Info("Signed in");
        UserProfile.UpdateUser(_authManager.CurrentUser);
        callback?.Invoke();
        HideBusy();
        return true;
    }

    public static Task<bool> AuthenticateWithLogin(string login, string password)
    {
        Log.Info("Authenticating with email or phone number");
        ShowBusy();
        return SignIn("E-mail sign in", () => _authManager.SignInAsync(new SignInByEmailAndPasswordFlow(login, password)), ShowMappedSignInFailure);
    }

    public static Task<bool> AuthenticateWithGoogle()
    {
        Log.Info("Authenticating with google");

        // The browser may be closed without an answer; the panel's cancel ends the wait for it.
        ViewsInitializer.Instance?._loaderPanel?.Open(GoogleSignIn.DefaultInstance.CancelSignIn);
        return SignIn("Signing in with Google", () => _authManager.SignInAsync(new SignInByGoogleAuthProvider()), ShowProviderSignInFailure);
    }

    /// <summary>Sign in with Apple; ends in <see cref="OnAppleSignInFinished"/>, which calls <paramref name="callback"/> on success.</summary>
    public static void AuthenticateWithAppleID(Action? callback)
    {
        if (!AppleAuth.IsCurrentPlatformSupported)
        {
            ViewsController.OpenMessage(Messages.AppleSignInNotSupportedError);
            return;
        }

        ShowBusy();
        Log.Info("Authenticating with apple  id");
        if (_appleSignIn.AppleUserID is null)
        {
            Log.Info("Apple user id is null. Signing in");
            _appleSignIn.SignIn(OnAppleSignInFinished, callback);
        }
        else
        {
            Log.Info("Apple user id is NOT null. Attempting quick sign in");
            _appleSignIn.AttemptQuickLogin(OnAppleSignInFinished, callback);
        }
    }

    public static async void OnAppleSignInFinished(bool isSuccessful, Action? callback)
    {
        if (!isSuccessful)
        {
            Log.Info("Sign in with apple was not successful");
            ViewsController.OpenMessage(Messages.LoginError);
            HideBusy();
            return;
        }

        Log.Info("Sign in with apple WAS successful");
        if (!await Failures.TryAsync(
            "Signing in with Apple",
            () => _authManager.SignInAsync(new SignInByAppleAuthProvider(_appleSignIn.AppleUserID, _appleSignIn.RawNonce)),
            ShowProviderSignInFailure))
        {
            return;
        }

        try
        {
            UserProfile.UpdateUser(_authManager.CurrentUser);
            callback?.Invoke();
        }
        finally
        {
            HideBusy();
        }
    }

    public static Task<bool> SignInAnonymously()
    {
        Log.Info("Signin in async");
        ShowBusy();
        return SignIn("Anonymous sign in", _authManager.SignInAnonymouslyAsync, ShowMappedSignInFailure);
    }

    /// <summary>E-mail registration and every SMS flow but the number change; the SMS flow keeps the screen usable.</summary>
    public static Task<bool> SignUp(SignUpUserData data)
    {
        Log.Info("Registration");
        if (data is not SignUpByPhoneNumberFlow)
        {
            ShowBusy();
        }

        return SignIn("Registration", () => _authManager.SignUpAsync(data), e =>
        {
            SignedOut();
            Messages.ProcessFirebaseError(InnerOrOwnMessage(e));
        });
    }

    public static async Task Logout()
    {
        ShowBusy();
        if (_authManager.CurrentUser is { } user)
        {
            await _authManager.SignOutAsync(user);
        }

        Log.Info("user logout sucessfull");

        // The Google account is forgotten at the next start anyway.
        Failures.Try(GoogleSignIn.DefaultInstance.SignOut, e => Log.Error("Google logout failed. " + Log.Describe(e)));

        UserProfile.UpdateUser(null);
        HideBusy();
        UserProfile.LoginMethod.DeleteSignInUserData();
    }

    /// <summary>Deletes the signed-in account; true once it is gone, false after a refusal, which keeps the user signed in.</summary>
    public static async Task<bool> DeleteAccount()
    {
        ShowBusy();
        if (_authManager.CurrentUser is null)
        {
            HideBusy();
            UserProfile.UpdateUser(null);
            return true;
        }

        if (!await Failures.TryAsync("Account deletion", _authManager.DeleteAccountAsync, e =>
        {
            HideBusy();
            Messages.ProcessFirebaseError(InnerOrOwnMessage(e));
        }))
        {
            return false;
        }

        HideBusy();
        UserProfile.UpdateUser(null);
        return true;
    }

    /// <summary>
    /// The signed-in user proves again who they are, by password or Google, before a sensitive change, under the
    /// busy panel. The same account must come back; a refusal shows its message and leaves the user signed in.
    /// </summary>
    public static Task<bool> Reauthenticate(SignInUserData data)
    {
        Log.Info("Re-authenticating with " + data);
        ShowBusy();
        return Reauthenticated("Re-authentication", () => _authManager.ReauthenticateAsync(data), e =>
        {
            HideBusy();
            if (data is SignInByEmailAndPasswordFlow)
            {
                Messages.ProcessFirebaseError(e.InnerException?.Message);
            }
            else
            {
                ShowProviderMessage(e);
            }
        });
    }

    /// <summary>The same by an SMS code to the account's number; no busy panel, so the code entry stays usable.</summary>
    public static Task<bool> Reauthenticate(SignUpByPhoneNumberFlow phoneNumberFlow)
    {
        Log.Info("Re-authenticating with phone number");
        return Reauthenticated("Phone re-authentication", () => _authManager.ReauthenticateAsync(phoneNumberFlow), e => Messages.ProcessFirebaseError(InnerOrOwnMessage(e)));
    }

    /// <summary>
    /// A re-authentication of the signed-in user, as <see cref="SignIn"/>; its answer belongs to that user. One that
    /// ends after they logged out (the SMS code's check has no busy panel) fails in the adapter, which signs nobody
    /// back in, and only reaches the log.
    /// </summary>
    private static Task<bool> Reauthenticated(string what, Func<Task> call, Action<Exception> whenFailed)
    {
        var user = UserProfile.CurrentUser;
        return SignIn(
            what,
            call,
            e =>
            {
                if (UserProfile.StillSignedIn(user, what))
                {
                    whenFailed(e);
                }
                else
                {
                    HideBusy();
                }
            });
    }

    public static Task<bool> UpdateEmail(string newEmail) =>
        Change("E-mail change", user => user.UpdateEmail(newEmail));

    public static Task<bool> UpdatePhoneNumber(SignUpByPhoneNumberFlow phoneNumberFlow) =>
        Change("Phone number change", user => user.UpdatePhoneNumber(phoneNumberFlow));

    /// <summary>Makes a new adapter and Apple class, as a new process would (tests).</summary>
    internal static void ResetForTests()
    {
        _authManager = new TAuthenticationManager();
        _appleSignIn = new AppleSignIn();
    }

    /// <summary>
    /// A call that signs a user in: on success the profile gets the user and the busy panel goes; a failure is
    /// logged and left to <paramref name="whenFailed"/>, which tells the user.
    /// </summary>
    private static async Task<bool> SignIn(string what, Func<Task> call, Action<Exception> whenFailed)
    {
        if (!await Failures.TryAsync(what, call, whenFailed))
        {
            return false;
        }

        UserProfile.UpdateUser(_authManager.CurrentUser);
        HideBusy();
        return true;
    }

    /// <summary>An e-mail or number change of the signed-in user, then a reload into the profile; no busy panel.</summary>
    private static async Task<bool> Change(string what, Func<UserModel, Task> change)
    {
        var user = _authManager.CurrentUser;
        if (!await Failures.TryAsync(
            what,
            () => change(user ?? throw IdentityException.Aggregate(IdentityErrors.NoCurrentUser)),
            e =>
            {
                // A late refusal for a user who has logged out since is not shown to whoever came next.
                if (user is null || UserProfile.StillSignedIn(user, what))
                {
                    Messages.ProcessFirebaseError(string.IsNullOrEmpty(e.Message) ? e.InnerException?.Message : e.Message);
                }
            }))
        {
            return false;
        }

        // Its failure is not caught: the task fails.
        await user!.Reload();
        if (!UserProfile.StillSignedIn(user, what))
        {
            return false;
        }

        UserProfile.UpdateUser(_authManager.CurrentUser);
        return true;
    }

    private static void ShowBusy() => ViewsInitializer.Instance?._loaderPanel?.Open();

    private static void HideBusy() => ViewsInitializer.Instance?._loaderPanel?.Close();

    /// <summary>After a failed sign-in the profile hears that nobody is signed in; the busy panel goes.</summary>
    private static void SignedOut()
    {
        UserProfile.UpdateUser(null);
        HideBusy();
    }

    /// <summary>An e-mail or anonymous sign-in failed: the mapped text of its inner failure (the general error without one).</summary>
    private static void ShowMappedSignInFailure(Exception e)
    {
        Messages.ProcessFirebaseError(e.InnerException?.Message);
        SignedOut();
    }

    /// <summary>A provider sign-in failed: no user, no busy panel, and the service's own words when it gave any.</summary>
    private static void ShowProviderSignInFailure(Exception e)
    {
        SignedOut();
        ShowProviderMessage(e);
    }

    private static void ShowProviderMessage(Exception e) => ViewsController.OpenMessage(e.InnerException?.Message ?? Messages.LoginError.Value);

    private static string InnerOrOwnMessage(Exception e) => e.InnerException?.Message ?? e.Message;
}
