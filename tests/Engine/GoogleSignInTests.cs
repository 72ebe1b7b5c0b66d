/*
 * Runs the whole browser login in one process, with the test class playing both browser and
 * server. SignIn opens the login address through Platform.BrowserOverride, and an HttpClient
 * requests it from Serve. Serve redirects to the app's receiver with a code or an error; after a
 * code, the app asks the token address, and Serve replies with the ID token. Tests set _idToken or
 * _refuse before signing in, then read _opened and _tokenRequest to see what the app sent.
 */
using System.Net;
using System.Net.Sockets;
using System.Web;
using Engine.Services;
using Engine.Services.Identity;
using KorvaltAR.Tests.Support;

namespace KorvaltAR.Tests.Engine;

/// <summary>Google sign-in's desktop flow against a fake authorization server on loopback.</summary>
public sealed class GoogleSignInTests : IDisposable
{
    private readonly EngineScope _scope = new();
    private readonly HttpListener _server = new();
    private readonly HttpClient _browser = new();
    private readonly string _base;
    /// <summary>
    /// Body of the latest request to any path but /auth, written by Serve before it replies, so it
    /// is set once a successful SignIn completes.
    /// </summary>
    private string? _tokenRequest;
    /// <summary>
    /// The latest login address; each sign-in overwrites it.
    /// </summary>
    private Uri? _opened;
    /// <summary>
    /// Serve puts this in the token reply, so a test must set it before it calls SignIn.
    /// </summary>
    private string _idToken = "";
    private bool _refuse;

    public GoogleSignInTests()
    {
        // Port 0 lets the system pick a free port, which HttpListener can't do itself. The probe
        // has to stop before the listener can take the port over.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        _base = $"http://127.0.0.1:{port}/";
        _server.Prefixes.Add(_base);
        _server.Start();
        // Not awaited: it serves until Dispose closes the listener, which makes the pending
        // GetContextAsync throw and ends the loop.
        _ = Serve();

        // The "browser" follows the login page's redirect back to the app's loopback receiver.
        Platform.BrowserOverride = uri =>
        {
            _opened = uri;
            // HttpClient follows redirects by default, so this one request visits the login page
            // and then the receiver. It isn't awaited because the sign-in must carry on to answer
            // it.
            _ = _browser.GetAsync(uri);
        };
    }

    public void Dispose()
    {
        // The override is static and would outlive this instance, pointing later tests at a
        // disposed client.
        Platform.BrowserOverride = null;
        _server.Close();
        _browser.Dispose();
        _scope.Dispose();
    }

    private GoogleSignIn Component() => new()
    {
        Configuration = new GoogleSignInConfiguration
        {
            WebClientId = "client-1.apps.example",
            ClientSecret = "installed-app-secret",
            RequestEmail = true,
            RequestIdToken = true,
            AuthorizationServerUrl = new Uri(_base + "auth"),
            TokenServerUrl = new Uri(_base + "token"),
        },
    };

    [Fact]
    public async Task The_browser_login_yields_the_Google_id_token_and_sign_out_forgets_it()
    {
        var google = Component();
        var idToken = IdentityEmulator.ProviderIdToken("google-7", "seven@korvalt.example");
        _idToken = idToken;

        var user = await google.SignIn();

        // The fake server sends no e-mail field, so the address has to come from inside the ID
        // token.
        Assert.Equal((idToken, "seven@korvalt.example"), (user.IdToken, user.Email));
        var query = HttpUtility.ParseQueryString(_opened!.Query);
        Assert.Equal("client-1.apps.example", query["client_id"]);
        Assert.Equal(["openid", "profile", "email"], query["scope"]!.Split(' '));
        Assert.StartsWith("http://127.0.0.1:", query["redirect_uri"], StringComparison.Ordinal);
        var exchange = HttpUtility.ParseQueryString(_tokenRequest!);
        // The code was handed out only in the redirect, so finding it here shows that it travelled
        // through the receiver into the token request.
        Assert.Equal(("authorization_code", "code-42"), (exchange["grant_type"], exchange["code"]));

        Assert.Same(user, google.CurrentUser);
        google.SignOut();
        Assert.Null(google.CurrentUser);
    }

    [Fact]
    public async Task A_login_hint_names_the_account_on_the_login_page_and_none_names_nothing()
    {
        var google = Component();
        _idToken = IdentityEmulator.ProviderIdToken("google-8", "eight@korvalt.example");

        await google.SignIn("eight@korvalt.example");
        Assert.Equal("eight@korvalt.example", HttpUtility.ParseQueryString(_opened!.Query)["login_hint"]);
        Assert.Null(HttpUtility.ParseQueryString(_opened.Query)["access_type"]);

        // Signs in again while a user is already set. Had the login page not been opened anew,
        // _opened would still carry the earlier hint and the next check would fail.
        await google.SignIn(null);
        Assert.Null(HttpUtility.ParseQueryString(_opened!.Query)["login_hint"]);
    }

    [Fact]
    public async Task A_refused_login_or_a_missing_configuration_fails()
    {
        _refuse = true;
        var google = Component();
        // Accepts any exception type; what matters is that a refusal ends in a failure and leaves
        // no current user.
        await Assert.ThrowsAnyAsync<Exception>(google.SignIn);
        Assert.Null(google.CurrentUser);

        await Assert.ThrowsAsync<InvalidOperationException>(new GoogleSignIn().SignIn);
    }

    private async Task Serve()
    {
        while (_server.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _server.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException)
            {
                return;
            }

            var response = context.Response;
            if (context.Request.Url!.AbsolutePath == "/auth")
            {
                var query = HttpUtility.ParseQueryString(context.Request.Url.Query);
                var answer = _refuse ? "error=access_denied" : "code=code-42";
                // The state goes back unchanged, as OAuth requires, so the receiver can match the
                // answer to its request. ParseQueryString decoded it, hence the new escaping.
                response.Redirect($"{query["redirect_uri"]}?{answer}&state={Uri.EscapeDataString(query["state"] ?? "")}");
            }
            else
            {
                using var reader = new StreamReader(context.Request.InputStream);
                _tokenRequest = await reader.ReadToEndAsync();
                response.ContentType = "application/json";
                // With two dollar signs, single braces are plain JSON and only the double ones
                // insert a value.
                var body = System.Text.Encoding.UTF8.GetBytes($$"""{"access_token":"access-1","token_type":"Bearer","expires_in":3600,"id_token":"{{_idToken}}"}""");
                await response.OutputStream.WriteAsync(body);
            }

            response.Close();
        }
    }
}
