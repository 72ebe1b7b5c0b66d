using Engine.Runtime;
using Engine.Services.Identity;
using MainScene;
using Models;

namespace Authentication;

/// <summary>
/// The one component that talks to the identity service: turns sign-in and sign-up requests into its calls,
/// links an anonymous account to a new credential instead of replacing it, keeps the signed-in user wrapped
/// as a <see cref="UserModel"/>, and announces each way of signing in through <see cref="OnSignIn"/>.
/// </summary>
public sealed partial class FirebaseAuthenticationManager : IAuthenticationManager<UserModel>
{
    private readonly IdentityService _auth;
    private UserModel? _currentUser;

    public FirebaseAuthenticationManager()
    {
        // Options set earlier win, since only a null is filled from the config. This precedes the
        // read of DefaultInstance so that the instance is obtained with options in place.
        IdentityService.DefaultOptions ??= OptionsFromConfig(Config.Current.Identity);
        _auth = IdentityService.DefaultInstance;
    }

    /// <summary>Each way of signing in as it is tried; adding and removing swap the list atomically.</summary>
    public event Action<SignInMethodType>? OnSignIn;

    public UserModel? CurrentUser => _currentUser;

    public async Task<bool> TryToLogin()
    {
        var user = _auth.CurrentUser;
        if (user is null)
        {
            return false;
        }

        // The reload comes before the wrapping because the FirebaseUserModel constructor copies
        // e-mail and number at once. If it throws, the exception reaches the caller and
        // _currentUser stays as it was.
        await user.ReloadAsync();
        _currentUser = new FirebaseUserModel(user);
        return true;
    }

    public async Task<UserModel> SignUpAsync(SignUpUserData data)
    {
        IdentityUser? user = null;
        if (_auth.CurrentUser is { IsAnonymous: true })
        {
            user = await SignUpAndLinkWithAnonymousAsync(data);
        }

        // Reached with null when the user isn't anonymous or the link gave none. For example, an
        // anonymous user whose e-mail link fails gets a newly created account here, and an unknown
        // request type, answered with null by the linking step, throws here.
        user ??= data switch
        {
            SignUpByEmailAndPasswordFlow email => await _auth.CreateUserWithEmailAndPasswordAsync(email.Email, email.Password),
            SignUpByPhoneNumberFlow phone => await SignUpByPhoneNumberAndPassword(phone),
            _ => throw new ArgumentOutOfRangeException(nameof(data)),
        };
        // E-mail registration has not been announced yet, so Finish does it; the phone flow
        // already raised PHONE_NUMBER before its run started.
        return await Finish(user, data is SignUpByEmailAndPasswordFlow ? SignInMethodType.LOGIN_AND_PASSWORD : null);
    }

    public async Task<UserModel> SignInAsync(SignInUserData data)
    {
        // Raised before the service is called, so listeners hear of attempts that later fail. A
        // Google or Apple request raises its own method afterwards, which makes the provider's
        // value the last one heard.
        RaiseOnSignIn(SignInMethodType.LOGIN_AND_PASSWORD);
        var user = data switch
        {
            SignInByEmailAndPasswordFlow email => await _auth.SignInWithEmailAndPasswordAsync(email.Email, email.Password),
            SignInByGoogleAuthProvider google => await SignInByGoogle(google),
            SignInByAppleAuthProvider apple => await SignInByApple(apple),
            _ => throw new ArgumentOutOfRangeException(nameof(data)),
        };
        return await Finish(user, null);
    }

    public async Task<UserModel> SignInAnonymouslyAsync()
    {
        RaiseOnSignIn(SignInMethodType.ANONYMOUS);
        return await Finish(await _auth.SignInAnonymouslyAsync(), null);
    }

    public async Task<UserModel> ReauthenticateAsync(SignInUserData data)
    {
        var user = _auth.CurrentUser ?? throw IdentityException.Aggregate(IdentityErrors.NoCurrentUser);
        IdentityCredential credential = data switch
        {
            SignInByEmailAndPasswordFlow email => new EmailCredential(email.Email, email.Password),
            SignInByGoogleAuthProvider google => IdpCredential.Google(await GoogleIdToken(google)),
            SignInByAppleAuthProvider apple => IdpCredential.OAuth(Config.Current.Identity.AppleProviderId, apple.IdToken!, apple.AccessToken),
            _ => throw new ArgumentOutOfRangeException(nameof(data)),
        };
        await user.ReauthenticateWithCredentialAsync(credential);
        return await FinishReauthentication(user);
    }

    public async Task<UserModel> ReauthenticateAsync(SignUpByPhoneNumberFlow data)
    {
        var user = _auth.CurrentUser ?? throw IdentityException.Aggregate(IdentityErrors.NoCurrentUser);
        var run = new SmsCodeRun(
            data,
            async credential =>
            {
                await user.ReauthenticateWithCredentialAsync(credential);
                return user;
            },
            beforeAttempt: null,
            beforeRetry: null);
        return await FinishReauthentication(await run.Run(_auth.PhoneVerification));
    }

    /// <summary>A user signed out while their re-authentication ran stays signed out.</summary>
    private Task<UserModel> FinishReauthentication(IdentityUser user) =>
        ReferenceEquals(_auth.CurrentUser, user) ? Finish(user, null) : throw IdentityException.Aggregate(IdentityErrors.NoCurrentUser);

    public Task SignOutAsync(UserModel user)
    {
        _auth.SignOut();
        _currentUser = null;
        return Task.CompletedTask;
    }

    /// <summary>The linked user; none when linking fails (logged), and the caller signs in instead.</summary>
    public async Task<IdentityUser?> LinkWithCredentialAsync(IdentityCredential credential)
    {
        IdentityUser? linked = null;
        await Failures.TryAsync(
            async () => linked = await (_auth.CurrentUser ?? throw IdentityException.Aggregate(IdentityErrors.NoCurrentUser)).LinkWithCredentialAsync(credential),
            e => Log.Error("Credentials linking failed. Exception: " + e.Message));
        return linked;
    }

    public async Task DeleteAccountAsync()
    {
        var user = _auth.CurrentUser ?? throw IdentityException.Aggregate(IdentityErrors.NoCurrentUser);
        await user.DeleteAsync();
        // Cleared only after the service has deleted the account; a refusal throws first and
        // leaves the wrapper in place.
        _currentUser = null;
    }

    /// <summary>Links the new credential to the anonymous current user; none when that fails (logged), and the caller signs up instead.</summary>
    public async Task<IdentityUser?> SignUpAndLinkWithAnonymousAsync(SignUpUserData data)
    {
        IdentityUser? linked = null;
        await Failures.TryAsync("Linking the anonymous user", async () => linked = data switch
        {
            SignUpByEmailAndPasswordFlow email => await LinkWithCredentialAsync(new EmailCredential(email.Email, email.Password)),
            SignUpByPhoneNumberFlow phone => await SignUpByPhoneNumberAndPassword(phone),
            _ => null,
        });
        return linked;
    }

    public async Task<IdentityUser> SignInByGoogle(SignInByGoogleAuthProvider d)
    {
        // The token comes first, so a cancelled or failed account picker ends the call before
        // GOOGLE is announced.
        var idToken = await GoogleIdToken(d);
        RaiseOnSignIn(SignInMethodType.GOOGLE);
        return await LinkOrSignIn(IdpCredential.Google(idToken));
    }

    public async Task<IdentityUser> SignInByApple(SignInByAppleAuthProvider d)
    {
        ArgumentNullException.ThrowIfNull(d);
        Log.Info("Firebase signin in with apple");
        Log.Info(d.IdToken is null ? "Passed user id token is null" : "Passed user id token is not null");
        RaiseOnSignIn(SignInMethodType.APPLE);
        var credential = IdpCredential.OAuth(Config.Current.Identity.AppleProviderId, d.IdToken!, d.AccessToken);
        return await LinkOrSignIn(credential);
    }

    /// <summary>The request's Google ID token; without one, the account picker's (configured on first use).</summary>
    private static async Task<string> GoogleIdToken(SignInByGoogleAuthProvider d)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (d.IdToken is not null)
        {
            Log.Info("google token is not null");
            return d.IdToken;
        }

        Log.Info("google token is null");
        var google = GoogleSignIn.DefaultInstance;
        if (google.Configuration is null)
        {
            Log.Info("Google sign in configuration is null");

            // Without a configuration the picker reports its own failure.
            var settings = Config.Current.Identity;
            Failures.Try("Configuring Google sign in", () => google.Configuration = new GoogleSignInConfiguration
            {
                WebClientId = settings.GoogleClientId,
                ClientSecret = settings.GoogleClientSecret,
                RequestEmail = true,
                RequestIdToken = true,
            });
        }

        try
        {
            d.IdToken = (await google.SignIn(d.LoginHint)).IdToken;
        }
        catch (Exception e)
        {
            Log.Failure("Google sign in", e);
            throw;
        }

        return d.IdToken;
    }

    internal static IdentityOptions OptionsFromConfig(IdentitySettings settings) => new()
    {
        ApiKey = settings.ApiKey,
        EmulatorHost = settings.EmulatorHost,
    };

    /// <summary>An anonymous current user is linked to the credential; otherwise, or when that fails, it signs in.</summary>
    private async Task<IdentityUser> LinkOrSignIn(IdentityCredential credential)
    {
        // Linking keeps the anonymous user and adds the credential to it. In an SMS run a wrong
        // code fails here with null, then fails again in the sign-in below, and that second
        // exception is what makes the run ask for another code.
        if (_auth.CurrentUser is { IsAnonymous: true } && await LinkWithCredentialAsync(credential) is { } linked)
        {
            return linked;
        }

        return await _auth.SignInWithCredentialAsync(credential);
    }

    /// <summary>
    /// Shared last step of sign-in, sign-up and re-authentication. A null announce means nothing is
    /// raised here. The wrapper is stored before the event, so a listener reading CurrentUser
    /// already gets the new user.
    /// </summary>
    private async Task<UserModel> Finish(IdentityUser user, SignInMethodType? announce)
    {
        var model = new FirebaseUserModel(user);
        _currentUser = model;
        if (announce is { } method)
        {
            RaiseOnSignIn(method);
        }

        Log.Info($"User signed in successfully: {user.DisplayName} ({user.UserId})");

        // The token is asked for once so that a sign-in without a usable token fails here.
        await model.GetJwtToken(false);
        return model;
    }

    /// <summary>
    /// Listeners run synchronously inside the calling flow, so an exception from one of them
    /// surfaces there as a failure of that flow.
    /// </summary>
    private void RaiseOnSignIn(SignInMethodType method) => OnSignIn?.Invoke(method);
}
