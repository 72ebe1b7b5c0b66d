/*
 * Runs GoogleSignIn through a whole browser login on loopback, with an HttpClient in the browser's
 * place and Serve in that of the authorization server. SignIn hands its login address to
 * Platform.BrowserOverride; fetching that address reaches /auth, which redirects to the app's own
 * receiver with a code and the echoed state, and the app then posts the code to /token. Tests set
 * _idToken, _refuse or HoldBrowser before calling SignIn, since the callbacks read them while the
 * flow runs. Afterwards they inspect _opened, the last login address, and _tokenRequest, the last
 * exchange body.
 */
using System.Buffers.Text;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Web;
using Engine.Runtime;
using Engine.Services;
using Engine.Services.Identity;
using KorvaltAR.Tests.Support;

namespace KorvaltAR.Tests.Engine;

/// <summary>Google sign-in's desktop flow against a fake authorization server on loopback.</summary>
public sealed class GoogleSignInTests : IDisposable
{
    private readonly EngineScope _scope = new();
    private readonly LoopbackListener _server;
    private readonly HttpClient _browser = new();
    /// <summary>
    /// Has to end in a slash: Component appends "auth" and "token" to it directly, and Serve
    /// compares the path with "/auth" exactly.
    /// </summary>
    private readonly string _base;
    /// <summary>
    /// Form body of the latest request to the token endpoint. It stays null until a code is
    /// exchanged, which lets a test prove that no exchange took place.
    /// </summary>
    private string? _tokenRequest;
    private Uri? _opened;
    private string _idToken = "";
    private bool _refuse;
    /// <summary>
    /// Once set by HoldBrowser it stays set, so later logins in the same test are held as well; the
    /// test then has to fetch the login address itself.
    /// </summary>
    private TaskCompletionSource<Uri>? _heldBrowser;

    public GoogleSignInTests()
    {
        _server = new LoopbackListener(Serve);
        _base = _server.BaseAddress;

        // The "browser" follows the login page's redirect back to the app's loopback receiver, unless a test holds it back.
        Platform.BrowserOverride = uri =>
        {
            // Stored before the held task completes, so a test that has awaited the login address
            // can already read _opened.
            _opened = uri;
            if (_heldBrowser is { } held)
            {
                held.TrySetResult(uri);
            }
            else
            {
                // Not awaited, because the redirect ends at the receiver that SignIn is about to
                // wait on; the response arrives while the sign-in is running.
                _ = _browser.GetAsync(uri);
            }
        };
    }

    /// <summary>
    /// The override is static and would outlive this test, so it is cleared before the listener and
    /// the client it uses are disposed.
    /// </summary>
    public void Dispose()
    {
        Platform.BrowserOverride = null;
        _server.Dispose();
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

        Assert.Equal((idToken, "seven@korvalt.example"), (user.IdToken, user.Email));
        // The login address shows what the app asked for, while the token request further down
        // shows what it sent after the redirect.
        var query = HttpUtility.ParseQueryString(_opened!.Query);
        Assert.Equal("client-1.apps.example", query["client_id"]);
        Assert.Equal(["openid", "profile", "email"], query["scope"]!.Split(' '));
        Assert.StartsWith("http://127.0.0.1:", query["redirect_uri"], StringComparison.Ordinal);
        var exchange = HttpUtility.ParseQueryString(_tokenRequest!);
        Assert.Equal(("authorization_code", "code-42"), (exchange["grant_type"], exchange["code"]));

        // The signed-in user is the very object SignIn returned, not an equal copy.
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

        // The same component signs in again, which replaces _opened. A hint kept from the first
        // call would show up in this second address.
        await google.SignIn(null);
        Assert.Null(HttpUtility.ParseQueryString(_opened!.Query)["login_hint"]);
    }

    [Fact]
    public async Task Loopback_requests_without_this_sign_ins_state_get_an_error_page_and_the_real_redirect_still_signs_in_with_the_verifier()
    {
        var google = Component();
        _idToken = IdentityEmulator.ProviderIdToken("google-9", "nine@korvalt.example");
        await google.SignIn();
        // The first, completed sign-in supplies a state that was once valid. It is replayed below
        // to show that a state counts for its own sign-in and no other.
        var previousState = HttpUtility.ParseQueryString(_opened!.Query)["state"];
        var previousChallenge = HttpUtility.ParseQueryString(_opened.Query)["code_challenge"];

        // Held back before SignIn is called, so the receiver is open and waiting while the test
        // sends requests of its own to it.
        var login = HoldBrowser();
        var signIn = google.SignIn();
        var page = HttpUtility.ParseQueryString((await login).Query);
        var redirect = page["redirect_uri"];
        Assert.Equal("S256", page["code_challenge_method"]);
        // An S256 challenge is a SHA-256 hash in unpadded base64url: 32 bytes give 43 characters.
        Assert.True(page["state"]!.Length >= 32 && page["code_challenge"]!.Length >= 43);
        Assert.NotEqual((previousState, previousChallenge), (page["state"], page["code_challenge"]));

        // The four cases are no state, a wrong state, the state of the earlier sign-in, and an
        // error without a state. The last one matters because an accepted error would end the
        // login just as an accepted code would.
        foreach (var forged in new[] { "code=ITS-OWN-CODE", "code=ITS-OWN-CODE&state=wrong", $"code=ITS-OWN-CODE&state={previousState}", "error=access_denied" })
        {
            using var answer = await _browser.GetAsync($"{redirect}?{forged}", TestContext.Current.CancellationToken);
            Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
            Assert.False(signIn.IsCompleted, forged);
        }

        // Now the real login page is followed: HttpClient takes the redirect by itself and arrives
        // at the receiver with the right state and code-42.
        _ = _browser.GetAsync(_opened, TestContext.Current.CancellationToken);
        var user = await signIn;

        Assert.Equal("nine@korvalt.example", user.Email);
        var exchange = HttpUtility.ParseQueryString(_tokenRequest!);
        Assert.Equal("code-42", exchange["code"]);
        // Recomputes the challenge from the verifier sent to the token endpoint. Equality ties the
        // exchange to the login page opened for this sign-in, not to the earlier one.
        Assert.Equal(page["code_challenge"], Base64Url.EncodeToString(SHA256.HashData(Encoding.ASCII.GetBytes(exchange["code_verifier"]!))));
    }

    [Fact]
    public async Task Cancel_ends_a_sign_in_that_only_forged_requests_reached_and_the_port_closes()
    {
        var google = Component();
        var login = HoldBrowser();
        var signIn = google.SignIn();
        var redirect = HttpUtility.ParseQueryString((await login).Query)["redirect_uri"];
        using (var forged = await _browser.GetAsync($"{redirect}?code=ITS-OWN-CODE", TestContext.Current.CancellationToken))
        {
            Assert.Equal(HttpStatusCode.BadRequest, forged.StatusCode);
        }

        google.CancelSignIn();

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => signIn);
        Assert.Null(google.CurrentUser);
        // The forged code was never passed on: had it been exchanged, Serve would have recorded
        // the body here.
        Assert.Null(_tokenRequest);
        // A closed receiver refuses the connection, which HttpClient reports as an exception. An
        // answer of any status would mean that the port is still open.
        await Assert.ThrowsAsync<HttpRequestException>(() => _browser.GetAsync($"{redirect}?code=late", TestContext.Current.CancellationToken));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_flood_of_forged_loopback_requests_logs_the_first_and_then_their_number_when_the_wait_ends(bool cancel)
    {
        // Eight senders with 40 requests each make 320, the number the closing warning has to
        // give.
        const int senders = 8;
        const int each = 40;
        var google = Component();
        _idToken = IdentityEmulator.ProviderIdToken("google-10", "ten@korvalt.example");
        var login = HoldBrowser();
        var signIn = google.SignIn();
        var redirect = HttpUtility.ParseQueryString((await login).Query)["redirect_uri"];

        await Task.WhenAll(Enumerable.Range(0, senders).Select(async sender =>
        {
            for (var i = 0; i < each; i++)
            {
                using var answer = await _browser.GetAsync($"{redirect}?code=FORGED-{sender}-{i}&state=guess-{i}", TestContext.Current.CancellationToken);
                Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
            }
        }));
        Assert.False(signIn.IsCompleted);
        // After 320 ignored requests there is still one warning; the total follows only when the
        // wait ends, by cancelling or by a real login.
        Assert.Equal(["Google sign-in: ignored a loopback request that doesn't carry this sign-in's state"], _scope.Log.Texts(LogLevel.Warning));

        if (cancel)
        {
            google.CancelSignIn();
            await Assert.ThrowsAnyAsync<OperationCanceledException>(() => signIn);
        }
        else
        {
            _ = _browser.GetAsync(_opened, TestContext.Current.CancellationToken);
            Assert.Equal("ten@korvalt.example", (await signIn).Email);
        }

        Assert.Equal(
            [
                "Google sign-in: ignored a loopback request that doesn't carry this sign-in's state",
                $"Google sign-in: ignored {senders * each} loopback requests in all that didn't carry this sign-in's state",
            ],
            _scope.Log.Texts(LogLevel.Warning));
    }

    [Fact]
    public async Task A_refused_login_or_a_missing_configuration_fails_and_the_browser_is_not_told_it_signed_in()
    {
        _refuse = true;
        var google = Component();
        var login = HoldBrowser();
        var signIn = google.SignIn();
        // Following the login address ends at the app's receiver, so this page is the app's own
        // answer to access_denied. The state is right here, which is why the error ends the
        // sign-in.
        using var page = await _browser.GetAsync(await login, TestContext.Current.CancellationToken);
        await Assert.ThrowsAnyAsync<Exception>(() => signIn);
        Assert.Null(google.CurrentUser);
        Assert.Contains("<title>Not signed in</title>", await page.Content.ReadAsStringAsync(TestContext.Current.CancellationToken), StringComparison.Ordinal);

        await Assert.ThrowsAsync<InvalidOperationException>(new GoogleSignIn().SignIn);
    }

    /// <summary>The next login page is not followed; the task gives its address.</summary>
    private Task<Uri> HoldBrowser()
    {
        // BrowserOverride completes this task from inside the sign-in. Without asynchronous
        // continuations the waiting test could run on within that call and hold the sign-in up.
        _heldBrowser = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        return _heldBrowser.Task;
    }

    /// <summary>The authorization server's login page, which redirects at once, and its token endpoint.</summary>
    private async Task Serve(HttpListenerContext context)
    {
        var response = context.Response;
        if (context.Request.Url!.AbsolutePath == "/auth")
        {
            var query = HttpUtility.ParseQueryString(context.Request.Url.Query);
            var answer = _refuse ? "error=access_denied" : "code=code-42";
            // Echoes the state as a real server would, escaped so that its characters survive the
            // query. The "?" is added directly, so the redirect address must not carry a query of
            // its own.
            response.Redirect($"{query["redirect_uri"]}?{answer}&state={Uri.EscapeDataString(query["state"] ?? "")}");
        }
        else
        {
            using var reader = new StreamReader(context.Request.InputStream);
            // The body is stored before the answer is written, so it is there by the time SignIn
            // completes.
            _tokenRequest = await reader.ReadToEndAsync();
            response.ContentType = "application/json";
            var body = System.Text.Encoding.UTF8.GetBytes($$"""{"access_token":"access-1","token_type":"Bearer","expires_in":3600,"id_token":"{{_idToken}}"}""");
            await response.OutputStream.WriteAsync(body);
        }

        // Ends the response for both branches; until then the client may keep waiting for the rest
        // of it.
        response.Close();
    }
}
