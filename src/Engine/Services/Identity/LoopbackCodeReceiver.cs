using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Engine.Runtime;
using Google.Apis.Auth.OAuth2.Responses;

namespace Engine.Services.Identity;

/// <summary>
/// The loopback end of a browser sign-in: a listener on 127.0.0.1 that waits for the redirect carrying the
/// sign-in's own state. Any program on the machine, and any web page, can reach the port, so every other request
/// is answered with an error page and the wait goes on; only the matching one is taken.
/// </summary>
internal sealed class LoopbackCodeReceiver : IDisposable
{
    private const string CallbackPath = "/authorize/";
    private const int BindAttempts = 5;

    private const string ClosePage = "<html><head><title>Signed in</title></head><body>You are signed in and may close this page.</body></html>";
    private const string RejectPage = "<html><head><title>Not signed in</title></head><body>This answer doesn't belong to the sign-in the app is waiting for.</body></html>";
    private const string RefusedPage = "<html><head><title>Not signed in</title></head><body>The sign-in didn't complete. You may close this page and try again in the app.</body></html>";

    private readonly HttpListener _listener;

    private LoopbackCodeReceiver(HttpListener listener, string redirectUri)
    {
        _listener = listener;
        RedirectUri = redirectUri;
    }

    public string RedirectUri { get; }

    /// <summary>Listens on a free loopback port; a port taken between the probe and the bind is tried again with another.</summary>
    public static LoopbackCodeReceiver Start()
    {
        for (var attempt = 1; ; attempt++)
        {
            var redirectUri = $"http://127.0.0.1:{FreePort()}{CallbackPath}";
            var listener = new HttpListener();
            listener.Prefixes.Add(redirectUri);
            try
            {
                listener.Start();
                return new LoopbackCodeReceiver(listener, redirectUri);
            }
            catch (HttpListenerException) when (attempt < BindAttempts)
            {
                listener.Close();
            }
        }
    }

    /// <summary>
    /// The code of the first request whose state is <paramref name="state"/>; one that carries an error or no code
    /// fails the wait after its page says so. Cancelling ends the wait.
    /// </summary>
    public async Task<string> Receive(string state, CancellationToken cancellationToken)
    {
        // Any local program can flood the port: the first forged request is logged, the others only counted.
        var ignored = 0;
        try
        {
            while (true)
            {
                var pending = _listener.GetContextAsync();
                HttpListenerContext context;
                try
                {
                    context = await pending.WaitAsync(cancellationToken);
                }
                catch (OperationCanceledException)
                {
                    // The listener closes with the receiver, which fails the pending wait: nobody is left to see it.
                    _ = pending.ContinueWith(t => t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
                    throw;
                }

                var query = context.Request.QueryString;
                var answer = new AuthorizationCodeResponseUrl(query.AllKeys.OfType<string>().ToDictionary(k => k, k => query[k] ?? string.Empty, StringComparer.Ordinal));
                if (!SameState(answer.State, state))
                {
                    if (ignored++ == 0)
                    {
                        Log.Warning("Google sign-in: ignored a loopback request that doesn't carry this sign-in's state");
                    }

                    await Respond(context, HttpStatusCode.BadRequest, RejectPage);
                    continue;
                }

                if (!string.IsNullOrEmpty(answer.Error) || string.IsNullOrEmpty(answer.Code))
                {
                    await Respond(context, HttpStatusCode.OK, RefusedPage);
                    throw new TokenResponseException(new TokenErrorResponse(answer));
                }

                await Respond(context, HttpStatusCode.OK, ClosePage);
                return answer.Code;
            }
        }
        finally
        {
            if (ignored > 1)
            {
                Log.Warning($"Google sign-in: ignored {ignored} loopback requests in all that didn't carry this sign-in's state");
            }
        }
    }

    public void Dispose() => _listener.Close();

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private static bool SameState(string? received, string expected) =>
        received is not null
        && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(received), Encoding.UTF8.GetBytes(expected));

    private static async Task Respond(HttpListenerContext context, HttpStatusCode status, string page)
    {
        var response = context.Response;
        try
        {
            var body = Encoding.UTF8.GetBytes(page);
            response.StatusCode = (int)status;
            response.ContentType = "text/html; charset=utf-8";
            response.ContentLength64 = body.Length;
            await response.OutputStream.WriteAsync(body);
            response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
        {
            // The other end went away before its page: nothing depends on it.
            response.Abort();
        }
    }
}
