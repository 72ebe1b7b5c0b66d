using Newtonsoft.Json.Linq;

namespace Engine.Services.Identity;

/// <summary>
/// The client of the identity service (Firebase Authentication's REST protocol, or its emulator). It keeps the
/// signed-in user, also across starts, and signs in with e-mail and password, anonymously, with a phone code
/// and with Google or Apple ID tokens. All tasks resume on the caller's context (the main thread).
/// </summary>
public sealed class IdentityService
{
    private static IdentityService? _default;
    private readonly SessionFile _session;

    public IdentityService(IdentityOptions options, HttpMessageHandler? handler = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!string.IsNullOrWhiteSpace(options.EmulatorHost) && !IdentityOptions.IsLoopbackEmulatorHost(options.EmulatorHost))
        {
            throw new ArgumentException(IdentityOptions.EmulatorHostRefused(options.EmulatorHost), nameof(options));
        }

        Options = options;
        Rest = new IdentityRest(options, handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false));
        _session = new SessionFile(options.SessionFile);
        PhoneVerification = new PhoneVerification(this);
        if (_session.Read() is { } snapshot)
        {
            CurrentUser = IdentityUser.FromSnapshot(this, snapshot);
        }
    }

    /// <summary>The settings the default instance is made with; set once at start.</summary>
    public static IdentityOptions? DefaultOptions { get; set; }

    /// <summary>The process's instance, made on first use from <see cref="DefaultOptions"/>.</summary>
    public static IdentityService DefaultInstance =>
        _default ??= new IdentityService(DefaultOptions ?? throw new InvalidOperationException("The identity service isn't configured"));

    public IdentityOptions Options { get; }

    /// <summary>The signed-in user (restored from the session file at start), or none.</summary>
    public IdentityUser? CurrentUser { get; private set; }

    /// <summary>The phone verification of this instance (a device that reads SMS by itself may replace it).</summary>
    public PhoneVerification PhoneVerification { get; internal set; }

    internal IdentityRest Rest { get; }

    public Task<IdentityUser> CreateUserWithEmailAndPasswordAsync(string email, string password) =>
        SignedIn(Rest.Accounts("signUp", new JObject { ["email"] = email, ["password"] = password, ["returnSecureToken"] = true }));

    public Task<IdentityUser> SignInWithEmailAndPasswordAsync(string email, string password) =>
        SignedIn(Rest.Accounts("signInWithPassword", new JObject { ["email"] = email, ["password"] = password, ["returnSecureToken"] = true }));

    public Task<IdentityUser> SignInAnonymouslyAsync() =>
        SignedIn(Rest.Accounts("signUp", new JObject { ["returnSecureToken"] = true }));

    public Task<IdentityUser> SignInWithCredentialAsync(IdentityCredential credential) => credential switch
    {
        EmailCredential email => SignInWithEmailAndPasswordAsync(email.Email, email.Password),
        IdpCredential idp => SignedIn(IdpCall(idp, null)),
        PhoneCredential phone => SignedIn(PhoneCall(phone, null)),
        null => throw new ArgumentNullException(nameof(credential)),
        _ => throw new ArgumentOutOfRangeException(nameof(credential), credential.GetType().Name, "Unknown kind of credential"),
    };

    /// <summary>Forgets the signed-in user here and in the session file.</summary>
    public void SignOut()
    {
        CurrentUser = null;
        _session.Delete();
    }

    /// <summary>Forgets the default instance (a test's "restart" of the app).</summary>
    internal static void ResetDefaultInstance() => _default = null;

    /// <summary>Keeps <paramref name="user"/> in the session file when it is the signed-in user.</summary>
    internal void Keep(IdentityUser user)
    {
        if (ReferenceEquals(CurrentUser, user))
        {
            _session.Write(user.ToSnapshot());
        }
    }

    internal void Forget(IdentityUser user)
    {
        if (ReferenceEquals(CurrentUser, user))
        {
            SignOut();
        }
    }

    /// <summary>A sign-in or link with an outside provider's ID token; <paramref name="idToken"/> links.</summary>
    internal async Task<JObject> IdpCall(IdpCredential credential, string? idToken)
    {
        var postBody = $"id_token={Uri.EscapeDataString(credential.IdToken)}&providerId={Uri.EscapeDataString(credential.ProviderId)}";
        if (!string.IsNullOrEmpty(credential.RawNonce))
        {
            postBody += $"&nonce={Uri.EscapeDataString(credential.RawNonce)}";
        }

        var body = new JObject
        {
            ["postBody"] = postBody,
            ["requestUri"] = "http://localhost",
            ["returnIdpCredential"] = true,
            ["returnSecureToken"] = true,
        };
        if (idToken is not null)
        {
            body["idToken"] = idToken;
        }

        var reply = await Rest.Accounts("signInWithIdp", body);

        // Answered with success, yet nobody is signed in: the identity belongs elsewhere.
        if ((string?)reply["errorMessage"] is { Length: > 0 } error)
        {
            var (code, detail) = IdentityRest.ErrorOf(new JObject { ["error"] = new JObject { ["message"] = error } }, 200);
            throw IdentityException.Aggregate(code, detail);
        }

        if ((bool?)reply["needConfirmation"] == true)
        {
            throw IdentityException.Aggregate(IdentityErrors.NeedConfirmation);
        }

        return reply;
    }

    /// <summary>A sign-in, link or number change with a phone code; <paramref name="idToken"/> links or changes.</summary>
    internal async Task<JObject> PhoneCall(PhoneCredential credential, string? idToken)
    {
        var body = credential.TemporaryProof is var (phoneNumber, proof)
            ? new JObject { ["phoneNumber"] = phoneNumber, ["temporaryProof"] = proof }
            : new JObject { ["sessionInfo"] = credential.VerificationId, ["code"] = credential.Code };
        if (idToken is not null)
        {
            body["idToken"] = idToken;
        }

        var reply = await Rest.Accounts("signInWithPhoneNumber", body);

        // The number is another account's: the service answers with a proof of it instead of tokens.
        if ((string?)reply["temporaryProof"] is { Length: > 0 } temporaryProof && (string?)reply["idToken"] is null)
        {
            credential.TemporaryProof = ((string?)reply["phoneNumber"] ?? string.Empty, temporaryProof);
            throw IdentityException.Aggregate(IdentityErrors.CredentialAlreadyInUse);
        }

        return reply;
    }

    private async Task<IdentityUser> SignedIn(Task<JObject> call)
    {
        var reply = await call;
        var userId = (string?)reply["localId"] ?? (string?)reply["user_id"];
        if (string.IsNullOrEmpty(userId))
        {
            throw IdentityException.Aggregate("INVALID_RESPONSE", "the identity service's reply names no user");
        }

        // Signed in once the account's attributes are in: a failure on the way keeps whoever was signed in.
        var user = new IdentityUser(this, userId, string.Empty);
        await user.Apply(reply);
        CurrentUser = user;
        Keep(user);
        return user;
    }
}
