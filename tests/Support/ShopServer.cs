/*
 * Runs a Kestrel server inside the test process and answers each request from one handler. The
 * handler records the request, asks the responders a test has added, and falls back to the
 * built-in endpoints and files when none of them replies; the reply then decides whether the
 * answer waits, breaks off or comes in pieces. StartAsync is the way to get a server, since the
 * port is known only once it listens. Requests arrive on other threads than the test's, so the
 * recorded requests, the responders and the files share one lock.
 */
using System.Globalization;
using System.Net;
using System.Security.Cryptography.X509Certificates;
using LocalShop;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Net.Http.Headers;

namespace KorvaltAR.Tests.Support;

/// <summary>
/// A real shop server for the tests: HTTPS on loopback, on a free port, with the certificate the run made once.
/// It serves the REST endpoints, pictures and model files, gives the replies a test programs, and records
/// every request it receives.
/// </summary>
public sealed class ShopServer : IAsyncDisposable
{
    // An RSA key takes a third of a second to make: one certificate serves every server of the run, each on a port of its own.
    private static readonly Lazy<X509Certificate2> Certificate = new(() => SelfSignedCertificate.Create());

    private readonly WebApplication _app;
    /// <summary>
    /// Guards the three collections below; it is held only to read or change them, not while a
    /// responder runs or a reply is awaited.
    /// </summary>
    private readonly Lock _gate = new();
    private readonly List<RecordedRequest> _requests = [];
    /// <summary>
    /// Asked in the order they were added, and kept for the server's lifetime: an earlier one that
    /// replies hides the later ones.
    /// </summary>
    private readonly List<Func<RecordedRequest, ShopReply?>> _responders = [];
    /// <summary>
    /// Keyed by the request path without its query, case-sensitive.
    /// </summary>
    private readonly Dictionary<string, (byte[] Bytes, DateTimeOffset LastModified, string ContentType)> _files = new(StringComparer.Ordinal);

    private ShopServer(WebApplication app, string trustAnchorFile)
    {
        _app = app;
        TrustAnchorFile = trustAnchorFile;
    }

    /// <summary>
    /// Zero until StartAsync has read the port from the listening server; Host, OtherHost and Url
    /// depend on it.
    /// </summary>
    public int Port { get; private set; }

    /// <summary>The host as the app's configuration names it.</summary>
    public string Host => $"localhost:{Port}";

    /// <summary>The same server under another host name (no token may go there).</summary>
    public string OtherHost => $"127.0.0.1:{Port}";

    /// <summary>
    /// The certificate's PEM file, under a name unique to this server, deleted on disposal.
    /// </summary>
    public string TrustAnchorFile { get; }

    /// <summary>
    /// Read anew at each request, so a test can change it while the server runs.
    /// </summary>
    public string WheelDisksJson { get; set; } = "[]";

    public string BrakeSystemsJson { get; set; } = "[]";

    public string ProfileJson { get; set; } = "{}";

    /// <summary>
    /// A copy taken under the lock, so that it can be enumerated while more requests come in.
    /// </summary>
    public IReadOnlyList<RecordedRequest> Requests
    {
        get
        {
            lock (_gate)
            {
                return [.. _requests];
            }
        }
    }

    public static async Task<ShopServer> StartAsync(string directory)
    {
        var certificate = Certificate.Value;
        var anchor = Path.Combine(directory, $"shop-{Guid.NewGuid():N}.pem");
        SelfSignedCertificate.WritePem(certificate, anchor);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = directory });
        builder.Logging.ClearProviders();
        // Port 0 lets the system choose a free port, so servers can run side by side.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, l => l.UseHttps(certificate)));
        var app = builder.Build();
        var server = new ShopServer(app, anchor);
        // Run with a delegate only registers the handler for every request and doesn't block;
        // StartAsync below opens the port.
        app.Run(server.Handle);
        await app.StartAsync();
        // Read after the start, when the address holds the real port instead of 0.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.Port = new Uri(address).Port;
        return server;
    }

    public string Url(string pathAndQuery) => $"https://{Host}{pathAndQuery}";

    /// <summary>Serves <paramref name="bytes"/> at <paramref name="path"/>, answering 304 to a request not older than <paramref name="lastModified"/>.</summary>
    public void AddFile(string path, byte[] bytes, DateTimeOffset lastModified, string contentType = "application/octet-stream")
    {
        lock (_gate)
        {
            _files[path] = (bytes, lastModified, contentType);
        }
    }

    /// <summary>Asks <paramref name="responder"/> first for every request; a null reply leaves it to the server.</summary>
    public void Respond(Func<RecordedRequest, ShopReply?> responder)
    {
        lock (_gate)
        {
            _responders.Add(responder);
        }
    }

    /// <summary>Answers the next requests for <paramref name="method"/> <paramref name="path"/> with <paramref name="replies"/>, one each, then as before.</summary>
    public void Script(string method, string path, params ShopReply[] replies)
    {
        // Once the queue is empty the responder returns null, and the request passes to later
        // responders or the default reply. Two scripts for one path are therefore used up in the
        // order they were added.
        var queue = new Queue<ShopReply>(replies);
        Respond(r =>
        {
            if (r.Method != method || r.Path != path)
            {
                return null;
            }

            // Responders run outside the server's lock, so the queue needs its own to give two
            // simultaneous requests different replies.
            lock (queue)
            {
                return queue.Count > 0 ? queue.Dequeue() : null;
            }
        });
    }

    /// <summary>Answers every request for <paramref name="path"/> with <paramref name="reply"/>.</summary>
    public void Always(string path, ShopReply reply) => Respond(r => r.Path == path ? reply : null);

    /// <summary>
    /// Matches the path alone, so requests that differ only in their query all count.
    /// </summary>
    public IReadOnlyList<RecordedRequest> RequestsTo(string path) => [.. Requests.Where(r => r.Path == path)];

    /// <summary>
    /// Forgets the recorded requests only; responders and files stay.
    /// </summary>
    public void ClearRequests()
    {
        lock (_gate)
        {
            _requests.Clear();
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        File.Delete(TrustAnchorFile);
    }

    private async Task Handle(HttpContext context)
    {
        var recorded = await Record(context.Request);
        Func<RecordedRequest, ShopReply?>[] responders;
        lock (_gate)
        {
            // Recorded before any hold, so a test can see the request while its reply is still
            // held back.
            _requests.Add(recorded);
            responders = [.. _responders];
        }

        // Select is lazy, so no responder after the first that replies is called, and a script
        // further on keeps its queued reply. DefaultReply runs only when all pass, as it may also
        // set a header on the response.
        var reply = responders.Select(r => r(recorded)).FirstOrDefault(r => r is not null) ?? DefaultReply(recorded, context);
        if (reply.Hold is { } hold)
        {
            await hold;
        }

        if (reply.Abort)
        {
            context.Abort();
            return;
        }

        if (reply.WriteBody is { } write)
        {
            context.Response.StatusCode = reply.Status;
            // Sends the status and headers at once, so the client has them before the first byte
            // of the body. Location, ContentType, Body, Bytes and HoldBody have no effect on this
            // path.
            await context.Response.StartAsync();
            await write(context.Response.Body, context.RequestAborted);
            return;
        }

        context.Response.StatusCode = reply.Status;
        if (reply.Location is { } location)
        {
            context.Response.Headers.Location = location;
        }

        if (reply.ContentType is { } type)
        {
            context.Response.ContentType = type;
        }

        // Bytes win over Body; with neither, the reply is a status and headers alone.
        var bytes = reply.Bytes ?? (reply.Body is { } body ? System.Text.Encoding.UTF8.GetBytes(body) : null);
        if (bytes is null)
        {
            return;
        }

        if (reply.HoldBody is { } holdBody)
        {
            await context.Response.Body.WriteAsync(bytes.AsMemory(0, bytes.Length / 2));
            // Without the flush the first half could stay in the buffer during the hold. Of 5
            // bytes, 2 go out now and 3 after it.
            await context.Response.Body.FlushAsync();
            await holdBody;
            bytes = bytes[(bytes.Length / 2)..];
        }

        await context.Response.Body.WriteAsync(bytes);
    }

    /// <summary>
    /// Tries the fixed endpoints first, so a file added at one of their paths isn't reached by the
    /// same method. Anything else is a GET of an added file or a 404.
    /// </summary>
    private ShopReply DefaultReply(RecordedRequest request, HttpContext context)
    {
        switch (request.Method, request.Path)
        {
            case ("GET", "/"):
                return new ShopReply(200, "shop");
            case ("GET", "/api/shop/products/"):
                return context.Request.Query["product_type"].ToString() switch
                {
                    "WheelDisk" => ShopReply.Json(WheelDisksJson),
                    "BrakingSystem" => ShopReply.Json(BrakeSystemsJson),
                    _ => new ShopReply(400),
                };
            case ("GET", "/api/account/me/"):
                return ShopReply.Json(ProfileJson);
            case ("PATCH", "/api/account/me/"):
                return ShopReply.Json(ProfileJson);
            case ("POST", "/api/shop/user-message/"):
                return ShopReply.Json("{\"status\":\"received\"}", 201);
        }

        (byte[] Bytes, DateTimeOffset LastModified, string ContentType) file;
        lock (_gate)
        {
            if (request.Method != "GET" || !_files.TryGetValue(request.Path, out file))
            {
                return new ShopReply(404);
            }
        }

        var lastModified = file.LastModified.ToUniversalTime();
        context.Response.Headers.LastModified = lastModified.ToString("R", CultureInfo.InvariantCulture);
        // The client sends back the date it was given, which lacks the fraction. A file of
        // 12:00:00.7 goes out as 12:00:00, and the untrimmed time would look newer than that and
        // never give a 304. With no such header the file is sent in full.
        var since = context.Request.GetTypedHeaders().IfModifiedSince;
        // HTTP dates have whole seconds.
        return since is { } s && lastModified.AddTicks(-(lastModified.Ticks % TimeSpan.TicksPerSecond)) <= s
            ? new ShopReply(304)
            : new ShopReply(200, Bytes: file.Bytes, ContentType: file.ContentType);
    }

    private static async Task<RecordedRequest> Record(HttpRequest request)
    {
        using var body = new MemoryStream();
        await request.Body.CopyToAsync(body);
        // The request's stream can be read only once, so the bytes are kept for both the record
        // and the multipart reader.
        var bytes = body.ToArray();
        // Header names are looked up in any case; several values of one header are joined by
        // commas.
        var headers = request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
        var parts = new List<RecordedPart>();
        if (request.ContentType is { } contentType && contentType.StartsWith("multipart/", StringComparison.OrdinalIgnoreCase))
        {
            // The boundary may stand in quotes in the header, which aren't part of the marker
            // between the sections.
            var boundary = HeaderUtilities.RemoveQuotes(MediaTypeHeaderValue.Parse(contentType).Boundary).Value!;
            var reader = new MultipartReader(boundary, new MemoryStream(bytes));
            while (await reader.ReadNextSectionAsync() is { } section)
            {
                using var content = new MemoryStream();
                await section.Body.CopyToAsync(content);
                // A missing or unreadable disposition leaves null here, and the part is recorded
                // with an empty name and no file names.
                ContentDispositionHeaderValue.TryParse(section.ContentDisposition, out var disposition);
                // The encoded "filename*" value wins; the plain one stands in when it is absent,
                // and then both recorded names are equal.
                var fileName = disposition?.FileNameStar.Value ?? HeaderUtilities.RemoveQuotes(disposition?.FileName ?? default).Value;
                var plainFileName = HeaderUtilities.RemoveQuotes(disposition?.FileName ?? default).Value;
                parts.Add(new RecordedPart(HeaderUtilities.RemoveQuotes(disposition?.Name ?? default).Value ?? string.Empty, fileName, section.ContentType, content.ToArray(), plainFileName));
            }
        }

        return new RecordedRequest(request.Method, request.Host.Value ?? string.Empty, request.Path.Value ?? string.Empty, request.QueryString.Value ?? string.Empty, headers, bytes, parts);
    }
}
