using System.Net;

namespace KorvaltAR.Tests.Support;

/// <summary>
/// A plain-http proxy on loopback in front of the identity emulator that counts the calls of each kind and can
/// hold one back, so that a test sees what the app does while the service's answer is on its way.
/// </summary>
internal sealed class IdentityProxy : IDisposable
{
    private readonly LoopbackListener _listener;
    private readonly HttpClient _emulator = new();
    private readonly string _target;
    private readonly Dictionary<string, int> _calls = [];
    private readonly Lock _gate = new();
    private (string Method, HeldCall Call)? _hold;

    public IdentityProxy()
    {
        _target = $"http://{IdentityEmulator.RequireHost()}";
        _listener = new LoopbackListener(Forward);
    }

    /// <summary>host:port to hand the app as its emulator host.</summary>
    public string Host => _listener.Host;

    /// <summary>How many calls of the REST method (such as "signInWithPhoneNumber") came in.</summary>
    public int Calls(string method)
    {
        lock (_gate)
        {
            return _calls.GetValueOrDefault(method);
        }
    }

    /// <summary>The next call of <paramref name="method"/> waits, unforwarded, until it is released.</summary>
    public HeldCall Hold(string method)
    {
        var call = new HeldCall();
        lock (_gate)
        {
            _hold = (method, call);
        }

        return call;
    }

    public void Dispose()
    {
        _hold?.Call.Release();
        _listener.Dispose();
        _emulator.Dispose();
    }

    private static string MethodOf(Uri url) => url.AbsolutePath.Split("accounts:") is [_, var method] ? method : url.AbsolutePath;

    private async Task Forward(HttpListenerContext context)
    {
        var method = MethodOf(context.Request.Url!);
        HeldCall? held = null;
        lock (_gate)
        {
            _calls[method] = _calls.GetValueOrDefault(method) + 1;
            if (_hold is { } hold && hold.Method == method)
            {
                held = hold.Call;
                _hold = null;
            }
        }

        using var body = new MemoryStream();
        await context.Request.InputStream.CopyToAsync(body);
        if (held is not null)
        {
            held.Arrive();
            await held.Released;
        }

        using var request = new HttpRequestMessage(new HttpMethod(context.Request.HttpMethod), _target + context.Request.RawUrl);
        if (context.Request.HttpMethod != "GET")
        {
            request.Content = new ByteArrayContent(body.ToArray());
            request.Content.Headers.TryAddWithoutValidation("Content-Type", context.Request.ContentType ?? "application/json");
        }

        try
        {
            using var answer = await _emulator.SendAsync(request);
            var bytes = await answer.Content.ReadAsByteArrayAsync();
            context.Response.StatusCode = (int)answer.StatusCode;
            context.Response.ContentType = answer.Content.Headers.ContentType?.ToString();
            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
        }
        catch (Exception e) when (e is HttpRequestException or HttpListenerException or ObjectDisposedException or IOException)
        {
            context.Response.Abort();
        }
    }

    /// <summary>A call held back: <see cref="Arrived"/> once it came in, forwarded once released.</summary>
    public sealed class HeldCall
    {
        private readonly TaskCompletionSource _arrived = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly TaskCompletionSource _released = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Task Arrived => _arrived.Task;

        internal Task Released => _released.Task;

        public void Release() => _released.TrySetResult();

        internal void Arrive() => _arrived.TrySetResult();
    }
}
