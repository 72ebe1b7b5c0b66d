using System.Security.Cryptography;
using System.Text;
using Engine.Runtime;
using Engine.Services;
using Engine.Services.Apple;

namespace Authentication;

/// <summary>
/// The device side of Sign in with Apple: the nonce pair that ties an Apple login to the later sign-in at the
/// identity service, full and quick logins, the identity token of the last login, and the start-up check of
/// an earlier login. Where the platform has no Sign in with Apple it is built and does nothing.
/// </summary>
public sealed class AppleSignIn
{
    public const string AppleUserIdKey = "AppleUserId";

    private const string NonceCharacters = "0123456789ABCDEFGHIJKLMNOPQRSTUVXYZabcdefghijklmnopqrstuvwxyz-._";
    private const int RefreshIntervalMs = 500;

    private readonly IAppleAuthComponent? _appleAuthManager;
    private readonly string? _rawNonce;
    private readonly string? _nonce;
    private readonly AppleLoginArgs? _loginArgs;
    private string? _appleUserId;

    public AppleSignIn()
    {
        if (!AppleAuth.IsCurrentPlatformSupported)
        {
            return;
        }

        Log.Info("Initializing Apple Sign IN");
        _appleAuthManager = AppleAuth.ComponentFactory!();
        _rawNonce = GenerateRandomString(32);
        _nonce = GenerateSHA256NonceFromRawNonce(_rawNonce);
        _loginArgs = new AppleLoginArgs(AppleLoginOptions.IncludeFullName | AppleLoginOptions.IncludeEmail, _nonce);
        Initialize();
        _ = Refresh();
    }

    /// <summary>The identity token of the last Apple login (or the confirmed remembered one), or none.</summary>
    public string? AppleUserID => string.IsNullOrEmpty(_appleUserId) ? null : _appleUserId;

    /// <summary>The raw nonce the identity service checks the Apple token against.</summary>
    internal string? RawNonce => _rawNonce;

    /// <summary>Random text of <paramref name="length"/> characters over the nonce alphabet, from the cryptographic source.</summary>
    public static string GenerateRandomString(int length)
    {
        if (length <= 0)
        {
            // The message alone, as it stands: the other constructors append the parameter and its value.
            throw new ArgumentOutOfRangeException("Expected nonce to have positive length", (Exception?)null);
        }

        var result = new StringBuilder(length);
        var remaining = length;
        Span<byte> draw = stackalloc byte[1];
        var batch = new int[16];
        while (remaining > 0)
        {
            for (var i = 0; i < batch.Length; i++)
            {
                RandomNumberGenerator.Fill(draw);
                batch[i] = draw[0];
            }

            foreach (var number in batch)
            {
                if (remaining == 0)
                {
                    break;
                }

                // Only numbers below the alphabet's size are taken, so every character is equally likely.
                if (number < NonceCharacters.Length)
                {
                    result.Append(NonceCharacters[number]);
                    remaining--;
                }
            }
        }

        return result.ToString();
    }

    public static string GenerateSHA256NonceFromRawNonce(string rawNonce)
    {
        ArgumentNullException.ThrowIfNull(rawNonce);
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(rawNonce)));
    }

    /// <summary>Full Apple login; <paramref name="callback"/> is called once with the outcome and <paramref name="onSuccess"/>.</summary>
    public void SignIn(Action<bool, Action?> callback, Action? onSuccess)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (_appleAuthManager is null)
        {
            callback(false, onSuccess);
            return;
        }

        Log.Info("Signin in with Apple ");
        _appleAuthManager.LoginWithAppleId(
            _loginArgs!,
            credential =>
            {
                if (credential is AppleIdCredential appleId)
                {
                    Remember(appleId);
                    callback(true, onSuccess);
                }
                else
                {
                    callback(false, onSuccess);
                }
            },
            error =>
            {
                Log.Warning($"Sign in with Apple failed {error.Code} {error.Description}");
                callback(false, onSuccess);
            });
    }

    /// <summary>Login that reuses an earlier Apple authorisation; <paramref name="callback"/> is called once.</summary>
    public void AttemptQuickLogin(Action<bool, Action?> callback, Action? onSuccess)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (_appleAuthManager is null)
        {
            callback(false, onSuccess);
            return;
        }

        Log.Info("Attempting quick login");
        _appleAuthManager.QuickLogin(
            new AppleQuickLoginArgs(_nonce),
            credential =>
            {
                if (credential is AppleIdCredential appleId)
                {
                    Remember(appleId);
                    callback(true, onSuccess);
                }
                else
                {
                    Log.Info("Credentials from quick login are null");
                    callback(false, onSuccess);
                }
            },
            error =>
            {
                Log.Warning($"Quick Login Failed {error.Code} {error.Description}");
                callback(false, onSuccess);
            });
    }

    public void Initialize()
    {
        if (_appleAuthManager is null)
        {
            return;
        }

        _appleAuthManager.SetCredentialsRevokedCallback(result =>
        {
            Log.Info("Received revoked callback " + result);
            ProtectedStore.DeleteKey(AppleUserIdKey);
        });

        if (ReadRemembered() is { } remembered)
        {
            Log.Info("A remembered Apple user id exists");
            CheckCredentialStatusForUserId(remembered);
        }
    }

    public void CheckCredentialStatusForUserId(string appleUserId)
    {
        if (_appleAuthManager is null)
        {
            return;
        }

        Log.Info("Checking credentials status");
        _appleAuthManager.GetCredentialState(
            appleUserId,
            state =>
            {
                switch (state)
                {
                    case AppleCredentialState.Revoked:
                    case AppleCredentialState.NotFound:
                        Log.Info("Credentials not found ");
                        ProtectedStore.DeleteKey(AppleUserIdKey);
                        break;
                    case AppleCredentialState.Authorized:
                        Log.Info("Credentials are authorized ");
                        _appleUserId = appleUserId;
                        break;
                    case AppleCredentialState.Transferred:
                        break;
                }
            },
            error => Log.Warning($"Error while trying to get credential state {error.Code} {error.Description}"));
    }

    /// <summary>Pumps the component so that it delivers its answers, for the life of the process.</summary>
    public async Task Refresh()
    {
        while (true)
        {
            await Clock.Delay(RefreshIntervalMs);
            _appleAuthManager?.Update();
        }
    }

    private void Remember(AppleIdCredential credential)
    {
        _appleUserId = credential.IdentityToken is { } token ? Encoding.UTF8.GetString(token) : null;
        ProtectedStore.SetString(AppleUserIdKey, _appleUserId ?? string.Empty);
    }

    /// <summary>The remembered value; one left in the plain settings by an earlier installation moves to the protected store.</summary>
    private static string? ReadRemembered()
    {
        if (SettingsStore.HasKey(AppleUserIdKey))
        {
            ProtectedStore.SetString(AppleUserIdKey, SettingsStore.GetString(AppleUserIdKey));
            SettingsStore.DeleteKey(AppleUserIdKey);
        }

        return ProtectedStore.GetString(AppleUserIdKey);
    }
}
