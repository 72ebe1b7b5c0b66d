using System.Text;
using Engine.Runtime;
using Google.Apis.Auth.OAuth2;
using Google.Apis.Auth.OAuth2.Flows;
using Google.Apis.Auth.OAuth2.Requests;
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
        var app = new AuthorizationCodeInstalledApp(flow, new BrowserCodeReceiver());
        using var timeout = new CancellationTokenSource(configuration.Timeout, Clock.Provider);
        _running = timeout;
        UserCredential credential;
        try
        {
            credential = await app.AuthorizeAsync("user", timeout.Token);
        }
        finally
        {
            if (_running == timeout)
            {
                _running = null;
            }
        }

        var idToken = credential.Token.IdToken;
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

    /// <summary>The plain flow whose login page names the account to offer first.</summary>
    private sealed class HintedFlow(AuthorizationCodeFlow.Initializer initializer, string? loginHint) : AuthorizationCodeFlow(initializer)
    {
        public override AuthorizationCodeRequestUrl CreateAuthorizationCodeRequest(string redirectUri)
        {
            var plain = base.CreateAuthorizationCodeRequest(redirectUri);
            return new GoogleAuthorizationCodeRequestUrl(plain.AuthorizationServerUrl)
            {
                ClientId = plain.ClientId,
                Scope = plain.Scope,
                RedirectUri = plain.RedirectUri,
                State = plain.State,
                AccessType = null,
                LoginHint = string.IsNullOrEmpty(loginHint) ? null : loginHint,
            };
        }
    }

    private const string ClosePage = "<html><head><title>Signed in</title></head><body>You are signed in and may close this page.</body></html>";

    /// <summary>The loopback receiver, opening the login page through the platform's browser.</summary>
    private sealed class BrowserCodeReceiver() : LocalServerCodeReceiver(ClosePage, CallbackUriChooserStrategy.ForceLoopbackIp)
    {
        protected override bool OpenBrowser(string url) => Platform.OpenUrl(url);
    }
}
