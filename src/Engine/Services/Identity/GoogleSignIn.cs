using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using Engine.Runtime;
using Google.Apis.Auth.OAuth2;
using Google.Apis.Auth.OAuth2.Flows;
using Google.Apis.Auth.OAuth2.Requests;
using Google.Apis.Auth.OAuth2.Responses;
using Google.Apis.Util.Store;
using Newtonsoft.Json.Linq;

namespace Engine.Services.Identity;

/// <summary>
/// Google sign-in on a desktop: the OAuth installed-app flow with a loopback redirect, the login page in the
/// user's browser, scopes openid, email and profile. Nothing is stored on disk; sign-out forgets the account.
/// </summary>
public sealed class GoogleSignIn : IGoogleSignIn
{
    /// <summary>The process's component (tests put a fake in its place).</summary>
    public static IGoogleSignIn DefaultInstance { get; set; } = new GoogleSignIn();

    private CancellationTokenSource? _running;

    public GoogleSignInConfiguration? Configuration { get; set; }

    /// <summary>The account of the last sign-in, until sign-out.</summary>
    public GoogleSignInUser? CurrentUser { get; private set; }

    public Task<GoogleSignInUser> SignIn() => SignIn(null);

    public async Task<GoogleSignInUser> SignIn(string? loginHint)
    {
        var configuration = Configuration ?? throw new InvalidOperationException("Google sign-in isn't configured");
        if (string.IsNullOrWhiteSpace(configuration.WebClientId))
        {
            throw new InvalidOperationException("No Google client id is configured");
        }

        List<string> scopes = ["openid", "profile"];
        if (configuration.RequestEmail)
        {
            scopes.Add("email");
        }

        // The plain flow, so that the servers are the configured ones (tests run a fake pair on loopback).
        var initializer = new AuthorizationCodeFlow.Initializer(
            configuration.AuthorizationServerUrl.AbsoluteUri,
            configuration.TokenServerUrl.AbsoluteUri)
        {
            ClientSecrets = new ClientSecrets { ClientId = configuration.WebClientId, ClientSecret = configuration.ClientSecret },
            Scopes = scopes,
            DataStore = new NullDataStore(),
        };
        using var flow = new HintedFlow(initializer, loginHint);
        using var timeout = new CancellationTokenSource(configuration.Timeout, Clock.Provider);
        _running = timeout;
        TokenResponse token;
        try
        {
            token = await Authorize(flow, timeout.Token);
        }
        finally
        {
            if (_running == timeout)
            {
                _running = null;
            }
        }

        var idToken = token.IdToken;
        if (string.IsNullOrEmpty(idToken))
        {
            throw new InvalidOperationException("Google answered without an ID token");
        }

        CurrentUser = new GoogleSignInUser(EmailOf(idToken), idToken);
        return CurrentUser;
    }

    /// <summary>The browser may have been closed without an answer: the loopback wait ends now, not at the time-out.</summary>
    public void CancelSignIn() => _running?.Cancel();

    public void SignOut() => CurrentUser = null;

    /// <summary>The e-mail claim of an ID token, read without checking it (the identity service checks it).</summary>
    private static string? EmailOf(string idToken)
    {
        var parts = idToken.Split('.');
        if (parts.Length < 2)
        {
            return null;
        }

        try
        {
            var payload = parts[1].Replace('-', '+').Replace('_', '/');
            payload = payload.PadRight(payload.Length + ((4 - (payload.Length % 4)) % 4), '=');
            return (string?)JObject.Parse(Encoding.UTF8.GetString(Convert.FromBase64String(payload)))["email"];
        }
        catch (Exception e) when (e is FormatException or Newtonsoft.Json.JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// The native-app flow: a fresh state and PKCE verifier for this sign-in alone, the login page in the browser,
    /// the loopback redirect that carries the same state, and the code exchanged with the verifier. A code that some
    /// other program hands the loopback port is never taken, and one intercepted on its way is no use without the verifier.
    /// </summary>
    private static async Task<TokenResponse> Authorize(HintedFlow flow, CancellationToken cancellationToken)
    {
        var state = RandomText();
        var codeVerifier = RandomText();
        using var receiver = LoopbackCodeReceiver.Start();
        var url = flow.CreateAuthorizationCodeRequest(receiver.RedirectUri, state, CodeChallenge(codeVerifier)).Build();
        if (!Platform.OpenUrl(url.AbsoluteUri))
        {
            throw new InvalidOperationException("The browser couldn't be opened for the Google sign-in");
        }

        var code = await receiver.Receive(state, cancellationToken);
        return await flow.ExchangeWithVerifier(code, receiver.RedirectUri, codeVerifier, cancellationToken);
    }

    /// <summary>32 random bytes as base64url: 43 characters, enough for a state and within PKCE's verifier alphabet and length.</summary>
    private static string RandomText() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));

    /// <summary>The S256 challenge of a verifier: base64url of its SHA-256.</summary>
    private static string CodeChallenge(string codeVerifier) => Base64Url.EncodeToString(SHA256.HashData(Encoding.ASCII.GetBytes(codeVerifier)));

    /// <summary>The plain flow whose login page names the account to offer first and carries the sign-in's state and challenge.</summary>
    private sealed class HintedFlow(AuthorizationCodeFlow.Initializer initializer, string? loginHint) : AuthorizationCodeFlow(initializer)
    {
        private const string UserId = "user";

        public AuthorizationCodeRequestUrl CreateAuthorizationCodeRequest(string redirectUri, string state, string codeChallenge)
        {
            var plain = base.CreateAuthorizationCodeRequest(redirectUri);
            return new GoogleAuthorizationCodeRequestUrl(plain.AuthorizationServerUrl)
            {
                ClientId = plain.ClientId,
                Scope = plain.Scope,
                RedirectUri = plain.RedirectUri,
                State = state,
                CodeChallenge = codeChallenge,
                CodeChallengeMethod = "S256",
                AccessType = null,
                LoginHint = string.IsNullOrEmpty(loginHint) ? null : loginHint,
            };
        }

        public Task<TokenResponse> ExchangeWithVerifier(string code, string redirectUri, string codeVerifier, CancellationToken cancellationToken)
        {
            var request = CreateAuthorizationCodeTokenRequest(UserId, code, redirectUri);
            request.CodeVerifier = codeVerifier;
            return ExchangeCodeForTokenAsync(UserId, request, cancellationToken);
        }
    }
}
