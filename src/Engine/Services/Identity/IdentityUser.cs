using System.Globalization;
using Engine.Runtime;
using Newtonsoft.Json.Linq;

namespace Engine.Services.Identity;

/// <summary>
/// A user of the identity service with its tokens. The ID token is kept until shortly before it expires (on the
/// engine's clock) and then refreshed with the refresh token. Failures come as an aggregate failure whose first
/// inner failure is an <see cref="IdentityException"/>.
/// </summary>
public sealed class IdentityUser
{
    private readonly IdentityService _service;
    private string _refreshToken;
    private string? _idToken;
    private DateTimeOffset _idTokenExpiry;
    private Task<string>? _refreshing;

    internal IdentityUser(IdentityService service, string userId, string refreshToken)
    {
        _service = service;
        UserId = userId;
        _refreshToken = refreshToken;
    }

    public string UserId { get; }

    public string? Email { get; private set; }

    public string? PhoneNumber { get; private set; }

    public string? DisplayName { get; private set; }

    /// <summary>True for an account without any way of signing in again (entered without registration).</summary>
    public bool IsAnonymous { get; private set; }

    /// <summary>The ways of signing in linked to the account (password, phone, google.com ...).</summary>
    public IReadOnlyList<string> Providers { get; private set; } = [];

    /// <summary>The user's ID token; <paramref name="forceRefresh"/> asks the service for a new one first.</summary>
    public Task<string> TokenAsync(bool forceRefresh)
    {
        if (!forceRefresh && _idToken is { } token && Clock.Now < _idTokenExpiry - _service.Options.TokenRefreshMargin)
        {
            return Task.FromResult(token);
        }

        // Callers asking at the same time share one refresh. One that finished at once has already cleared the
        // field, and must not be kept: every later refresh would be that one.
        if (_refreshing is { } running)
        {
            return running;
        }

        var refresh = Refresh();
        if (!refresh.IsCompleted)
        {
            _refreshing = refresh;
        }

        return refresh;
    }

    /// <summary>Brings the user's attributes up to date; fails when the account is gone or unreachable.</summary>
    public async Task ReloadAsync()
    {
        var token = await TokenAsync(false);
        await Guarded(async () =>
        {
            await LookUp(token);
            _service.Keep(this);
            return true;
        });
    }

    /// <summary>Links <paramref name="credential"/> to this user; fails when it already belongs to another account.</summary>
    public async Task<IdentityUser> LinkWithCredentialAsync(IdentityCredential credential)
    {
        ArgumentNullException.ThrowIfNull(credential);
        var token = await TokenAsync(false);
        var reply = credential switch
        {
            EmailCredential email => await _service.Rest.Accounts("update", new JObject
            {
                ["idToken"] = token,
                ["email"] = email.Email,
                ["password"] = email.Password,
                ["returnSecureToken"] = true,
            }),
            IdpCredential idp => await _service.IdpCall(idp, token),
            PhoneCredential phone => await _service.PhoneCall(phone, token),
            _ => throw new ArgumentOutOfRangeException(nameof(credential), credential.GetType().Name, "Unknown kind of credential"),
        };
        await ApplyAndKeep(reply);
        return this;
    }

    public async Task UpdateEmailAsync(string newEmail)
    {
        ArgumentNullException.ThrowIfNull(newEmail);
        var token = await TokenAsync(false);
        var reply = await Guarded(() => _service.Rest.Accounts("update", new JObject
        {
            ["idToken"] = token,
            ["email"] = newEmail,
            ["returnSecureToken"] = true,
        }));
        await ApplyAndKeep(reply);
    }

    /// <summary>Gives the user the number verified by <paramref name="credential"/>.</summary>
    public async Task UpdatePhoneNumberCredentialAsync(PhoneCredential credential)
    {
        ArgumentNullException.ThrowIfNull(credential);
        var token = await TokenAsync(false);
        var reply = await Guarded(() => _service.PhoneCall(credential, token));
        await ApplyAndKeep(reply);
    }

    /// <summary>
    /// Signs this user in again with <paramref name="credential"/>, as the service asks before a sensitive change.
    /// A credential of another account is refused and signs nobody else in; a refusal leaves the user as it was.
    /// </summary>
    public async Task ReauthenticateWithCredentialAsync(IdentityCredential credential)
    {
        ArgumentNullException.ThrowIfNull(credential);
        var reply = credential switch
        {
            EmailCredential email => await _service.Rest.Accounts("signInWithPassword", new JObject
            {
                ["email"] = email.Email,
                ["password"] = email.Password,
                ["returnSecureToken"] = true,
            }),
            IdpCredential idp => await _service.IdpCall(idp, null),
            PhoneCredential phone => await _service.PhoneCall(phone, null),
            _ => throw new ArgumentOutOfRangeException(nameof(credential), credential.GetType().Name, "Unknown kind of credential"),
        };
        var userId = (string?)reply["localId"] ?? (string?)reply["user_id"];
        if (!string.Equals(userId, UserId, StringComparison.Ordinal))
        {
            throw IdentityException.Aggregate(IdentityErrors.UserMismatch);
        }

        await ApplyAndKeep(reply);
    }

    /// <summary>Deletes the account; a deleted current user is signed out.</summary>
    public async Task DeleteAsync()
    {
        var token = await TokenAsync(false);
        await Guarded(() => _service.Rest.Accounts("delete", new JObject { ["idToken"] = token }));
        _service.Forget(this);
    }

    public override string ToString() => $"user {UserId}";

    internal async Task ApplyAndKeep(JObject reply)
    {
        await Apply(reply);
        _service.Keep(this);
    }

    /// <summary>Takes the tokens of a reply and the account's attributes that go with them.</summary>
    internal async Task Apply(JObject reply)
    {
        ApplyTokens(reply);
        await LookUp(_idToken!);
    }

    /// <summary>Takes the tokens of a sign-in reply or of a token refresh.</summary>
    internal void ApplyTokens(JObject reply)
    {
        var idToken = (string?)reply["idToken"] ?? (string?)reply["id_token"];
        var refreshToken = (string?)reply["refreshToken"] ?? (string?)reply["refresh_token"];
        var expiresIn = (string?)reply["expiresIn"] ?? (string?)reply["expires_in"];
        if (string.IsNullOrEmpty(idToken))
        {
            throw IdentityException.Aggregate("INVALID_RESPONSE", "the identity service's reply has no ID token");
        }

        _idToken = idToken;
        if (!string.IsNullOrEmpty(refreshToken))
        {
            _refreshToken = refreshToken;
        }

        var seconds = double.TryParse(expiresIn, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) ? s : 3600;
        _idTokenExpiry = Clock.Now + TimeSpan.FromSeconds(seconds);
    }

    internal Snapshot ToSnapshot() => new(UserId, _refreshToken, Email, PhoneNumber, DisplayName, IsAnonymous, [.. Providers]);

    internal static IdentityUser FromSnapshot(IdentityService service, Snapshot snapshot)
    {
        var user = new IdentityUser(service, snapshot.UserId, snapshot.RefreshToken);
        user.Email = snapshot.Email;
        user.PhoneNumber = snapshot.PhoneNumber;
        user.DisplayName = snapshot.DisplayName;
        user.IsAnonymous = snapshot.IsAnonymous;
        user.Providers = snapshot.Providers ?? [];
        return user;
    }

    private async Task<string> Refresh()
    {
        try
        {
            var reply = await Guarded(() => _service.Rest.Token(_refreshToken));
            ApplyTokens(reply);
            _service.Keep(this);
            return _idToken!;
        }
        finally
        {
            _refreshing = null;
        }
    }

    private async Task LookUp(string idToken)
    {
        var reply = await _service.Rest.Accounts("lookup", new JObject { ["idToken"] = idToken });
        if (reply["users"] is not JArray { Count: > 0 } users || users[0] is not JObject account)
        {
            throw IdentityException.Aggregate(IdentityErrors.UserNotFound);
        }

        Email = NullIfEmpty((string?)account["email"]);
        PhoneNumber = NullIfEmpty((string?)account["phoneNumber"]);
        DisplayName = NullIfEmpty((string?)account["displayName"]);
        Providers = account["providerUserInfo"] is JArray providers
            ? [.. providers.Select(p => (string?)p["providerId"]).OfType<string>()]
            : [];
        IsAnonymous = Providers.Count == 0 && Email is null && PhoneNumber is null;
    }

    /// <summary>Runs a call for this user; a refusal that means the account is gone signs it out.</summary>
    private async Task<T> Guarded<T>(Func<Task<T>> call)
    {
        try
        {
            return await call();
        }
        catch (AggregateException e) when (e.InnerException is IdentityException { Code: var code } && IdentityErrors.EndsSession(code))
        {
            _service.Forget(this);
            throw;
        }
    }

    private static string? NullIfEmpty(string? text) => string.IsNullOrEmpty(text) ? null : text;

    /// <summary>What the session file keeps of a user.</summary>
    internal sealed record Snapshot(
        string UserId,
        string RefreshToken,
        string? Email,
        string? PhoneNumber,
        string? DisplayName,
        bool IsAnonymous,
        string[]? Providers);
}
