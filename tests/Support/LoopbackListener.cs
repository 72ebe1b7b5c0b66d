using System.Net;
using System.Net.Sockets;

namespace KorvaltAR.Tests.Support;

/// <summary>A plain-http listener on a free loopback port that hands each request, as it comes, to a handler until disposed.</summary>
internal sealed class LoopbackListener : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Func<HttpListenerContext, Task> _handle;

    public LoopbackListener(Func<HttpListenerContext, Task> handle)
    {
        _handle = handle;
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Host = $"127.0.0.1:{((IPEndPoint)probe.LocalEndpoint).Port}";
        probe.Stop();
        _listener.Prefixes.Add($"http://{Host}/");
        _listener.Start();
        _ = Serve();
    }

    /// <summary>127.0.0.1:port.</summary>
    public string Host { get; }

    /// <summary>http://127.0.0.1:port/.</summary>
    public string BaseAddress => $"http://{Host}/";

    public void Dispose() => _listener.Close();

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException)
            {
                return;
            }

            // Each on its own, so that a reply held back holds back no other request.
            _ = _handle(context);
        }
    }
}
