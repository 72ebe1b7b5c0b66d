using System.Net;
using Avalonia.Media.Imaging;
using Engine.Models;
using Engine.Runtime;
using Engine.Services;
using Languages;
using MainScene;
using Models.Structs;
using StorageManagement;

namespace Backend;

/// <summary>
/// Fetches the shop server's text, product pictures and model files, probes whether the internet is
/// reachable, and announces lost connections and server failures.
/// </summary>
public static class Downloader
{
#pragma warning disable CA2211 // public callback lists, combined and removed plainly
    /// <summary>Raised when the platform reports no network or the reachability probe fails.</summary>
    public static Action? OnConnectionLost;

    /// <summary>Raised when the shop server answers a text request with a 5xx status.</summary>
    public static Action? OnServerConnectionFailure;
#pragma warning restore CA2211

    private static bool NoNetwork => Platform.InternetReachability == NetworkReachability.NotReachable;

    /// <summary>Probes the configured page; raises <see cref="OnConnectionLost"/> when it can't be reached.</summary>
    public static async Task CheckInternetReachability(CancellationToken cancellationToken)
    {
        if (NoNetwork)
        {
            Log.Info("NO internet");
            OnConnectionLost?.Invoke();
            return;
        }

        Log.Info("Checking internet reachability ");

        // Whatever stops the probe (route, name, TLS, time-out, cancellation, a bad address) means no internet.
        var reached = false;
        await Failures.TryAsync(
            async () =>
            {
                using var client = HttpClientInstance.HttpClient;
                using var request = new HttpRequestMessage(HttpMethod.Get, Config.Current.Shop.ReachabilityProbeUrl);

                // Only the status counts: the page's body, however long or slow, is never read.
                using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancellationToken);
                reached = response.IsSuccessStatusCode;
                if (!reached)
                {
                    Log.Error("No internet access");
                }
            },
            e =>
            {
                Log.Error("No internet access");
                Log.Failure("The reachability probe", e);
            });
        if (!reached)
        {
            OnConnectionLost?.Invoke();
        }
    }

    /// <summary>
    /// The reply's text, or none when offline, on a transport failure or a status outside 2xx. Once sent,
    /// a request runs to its end: <paramref name="cancellationToken"/> is not watched.
    /// </summary>
    public static async Task<string?> DownloadText(string downloadUrl, CancellationToken cancellationToken)
    {
        _ = cancellationToken;
        if (NoNetwork)
        {
            Log.Info("NO internet");
            OnConnectionLost?.Invoke();
            return null;
        }

        Log.Info("Downloading " + downloadUrl);
        if (await Send(downloadUrl, acceptLanguage: true, HttpCompletionOption.ResponseHeadersRead, ReadText) is not { } response)
        {
            return null;
        }

        using (response)
        {
            if (response.IsSuccessStatusCode)
            {
                return await response.Content.ReadAsStringAsync(CancellationToken.None);
            }

            if (ShopAnswer.IsServerFailure(response))
            {
                OnServerConnectionFailure?.Invoke();
            }

            Log.Info("Smth went wrong during");
            return null;
        }
    }

    /// <summary>
    /// Downloads a picture, asking only for a change when the cache holds it. A new picture is decoded,
    /// cached as JPEG and handed to <paramref name="callback"/>; an unchanged one (304) is handed over from
    /// the cache only when <paramref name="invokeCallbackIfFromCache"/> is set. A failed request faults the task.
    /// </summary>
    public static async Task DownloadImage(Image image, Action<Bitmap?>? callback, bool invokeCallbackIfFromCache)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, image.URL);
        if (Cache.ImageExists(image.FileName))
        {
            request.Headers.IfModifiedSince = new DateTimeOffset(Cache.GetImageLastModifyDate(image.FileName));
        }

        using var client = HttpClientInstance.HttpClient;

        // The body is held whole for the decoder: one past the bound fails the request before more of it is held.
        client.MaxResponseContentBufferSize = MaxPictureFileSize;
        using var response = await client.SendAsync(request);
        switch (response.StatusCode)
        {
            case HttpStatusCode.OK:
                var bytes = await response.Content.ReadAsByteArrayAsync();
                var picture = await Task.Run(() => PictureCodec.Decode(bytes));
                if (picture is null)
                {
                    return;
                }

                var jpeg = await Task.Run(() => PictureCodec.EncodeJpeg(picture, 75));
                await Cache.CacheImage(image.FileName, jpeg);
                callback?.Invoke(picture);
                break;
            case HttpStatusCode.NotModified:
                if (invokeCallbackIfFromCache)
                {
                    callback?.Invoke(await Cache.GetImage(image.FileName));
                }

                break;
            default:
                Log.Error($"image downloading failed with status code {response.StatusCode} downloadURL: {image.URL}");
                break;
        }
    }

    /// <summary>Downloads a model file into the model cache; its full path, or none.</summary>
    public static async Task<string?> DownloadFBXToFile(Visual3DModel visual3DModel)
    {
        ArgumentNullException.ThrowIfNull(visual3DModel);
        if (NoNetwork)
        {
            Log.Info("NO internet");
            OnConnectionLost?.Invoke();
            return null;
        }

        Log.Info("Downloading " + visual3DModel.URL);

        // The body is read while the request's client lives, and never past the cap.
        var reply = await Send(visual3DModel.URL, acceptLanguage: false, HttpCompletionOption.ResponseHeadersRead, async response =>
        {
            using (response)
            {
                var bytes = response.IsSuccessStatusCode ? await ReadCapped(response.Content, MaxModelFileSize) : null;
                return new ModelReply(response.StatusCode, bytes);
            }
        });
        if (reply is null)
        {
            return null;
        }

        if ((int)reply.Status is < 200 or > 299)
        {
            Log.Info("Smth went wrong during");
            return null;
        }

        Log.Info("Downloaded model " + visual3DModel.Filename);
        Log.Info($"{(int)reply.Status} {reply.Status}");

        // Only what the loader can read is kept: a file in the cache is never fetched again.
        if (reply.Bytes is null)
        {
            Log.Error($"Model {visual3DModel.Filename} is larger than {MaxModelFileSize} bytes; it isn't kept");
            return null;
        }

        if (!FbxHeader.IsFbx(reply.Bytes))
        {
            Log.Error($"Model {visual3DModel.Filename} is no FBX file; it isn't kept");
            return null;
        }

        return await Cache.CacheFile(visual3DModel.Filename, ".fbx", reply.Bytes);
    }

    /// <summary>
    /// Sends a GET for <paramref name="url"/> through a fresh authenticated client and hands the reply to
    /// <paramref name="read"/> while the client lives. Any failure of the send or the read, the token provider's
    /// included (no network, a session that ended), is a failed send: logged, probed, none. An address that is no
    /// web address is never sent.
    /// </summary>
    private static async Task<T?> Send<T>(string url, bool acceptLanguage, HttpCompletionOption completion, Func<HttpResponseMessage, Task<T>> read)
        where T : class
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Log.Error($"{url} is no web address; nothing is downloaded");
            return null;
        }

        using var request = new HttpRequestMessage(HttpMethod.Get, uri);
        if (acceptLanguage)
        {
            request.Headers.TryAddWithoutValidation("Accept-Language", Localization.CurrentLanguage.ToString().ToLowerInvariant());
        }

        T? reply = null;
        if (await Failures.TryAsync(
            $"Downloading {url}",
            async () =>
            {
                using var client = HttpClientInstance.HttpClient;
                reply = await read(await client.SendAsync(request, completion, CancellationToken.None));
            },
            level: LogLevel.Info))
        {
            return reply;
        }

        await CheckInternetReachability(CancellationToken.None);
        return null;
    }

    /// <summary>
    /// A 2xx reply with its body read in place of its content, never past <see cref="ShopSettings.MaxTextBytes"/>;
    /// a longer body, or one that stalls or drags on, fails the request. Other replies' bodies are never read.
    /// </summary>
    private static async Task<HttpResponseMessage> ReadText(HttpResponseMessage response)
    {
        if (!response.IsSuccessStatusCode)
        {
            return response;
        }

        try
        {
            var cap = Config.Current.Shop.MaxTextBytes;
            var body = await ReadCapped(response.Content, cap) ?? throw new InvalidDataException($"The reply is longer than {cap} bytes.");

            // Its type stays, so the text is decoded by its charset as before.
            var type = response.Content.Headers.ContentType;
            response.Content.Dispose();
            response.Content = new ByteArrayContent(body);
            response.Content.Headers.ContentType = type;
            return response;
        }
        catch
        {
            response.Dispose();
            throw;
        }
    }

    private sealed record ModelReply(System.Net.HttpStatusCode Status, byte[]? Bytes);

    /// <summary>
    /// The largest picture body read: the pixels of the largest picture the decoder takes, which no PNG or JPEG of
    /// it comes near; tests lower it.
    /// </summary>
    internal static long MaxPictureFileSize { get; set; } = PictureCodec.MaxPixels * 4;

    /// <summary>The largest model file kept, as large as the model loader takes; tests lower it.</summary>
    internal static long MaxModelFileSize { get; set; } = new ModelLoaderOptions().MaxFileSize;

    /// <summary>
    /// The body, or none once it grows past <paramref name="cap"/> bytes (read no further than that); a body that stalls
    /// or drags on past its deadlines fails as a broken connection would.
    /// </summary>
    private static async Task<byte[]?> ReadCapped(HttpContent content, long cap)
    {
        using var body = new MemoryStream();
        return await DownloadBody.CopyAsync(content, body, cap) ? body.ToArray() : null;
    }
}
