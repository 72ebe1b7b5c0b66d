/*
 * Runs Downloader against a local HTTPS shop server, covering text requests, the internet probe,
 * pictures and models. Each test opens a ShopScope first, because it supplies the server, the
 * captured log and the counters of announced failures. The test then sets up replies by path,
 * calls Downloader, and judges the result together with the requests that arrived, the log lines
 * and the cache folders. Downloader's size limits are static, so a test that lowers one restores
 * it in a finally block. Pictures and models are real files in the cache folders, which is why
 * several tests compare bytes on disk.
 */
using Avalonia.Headless.XUnit;
using Avalonia.Media.Imaging;
using Backend;
using Engine.Runtime;
using Engine.Services;
using KorvaltAR.Tests.Support;
using Languages;
using MainScene;
using Models.Structs;
using StorageManagement;

namespace KorvaltAR.Tests.Shop;

public sealed class DownloaderTests
{
    private const string TextPath = "/api/shop/products/";

    [Fact]
    public async Task Offline_a_text_request_sends_nothing_and_announces_the_lost_connection_once()
    {
        await using var shop = await ShopScope.StartAsync();
        // The server is up and would answer, so the empty request list below shows that
        // reachability is checked before anything is sent.
        Platform.ReachabilityOverride = NetworkReachability.NotReachable;

        var text = await Downloader.DownloadText(shop.Server.Url(TextPath), CancellationToken.None);

        Assert.Null(text);
        Assert.Empty(shop.Server.Requests);
        Assert.Equal(1, shop.ConnectionLost);
        Assert.True(shop.Engine.Log.Contains(LogLevel.Info, "NO internet"));
    }

    /// <summary>
    /// The first row separates an empty reply from a failed one: a 200 without content gives an
    /// empty string, and null is kept for failure. The 4xx rows give null too, but raise no server
    /// failure, since the server did answer and only the request was refused.
    /// </summary>
    public static TheoryData<int, string?, string?, int> Statuses => new()
    {
        // status, body, expected text, server failures raised
        { 200, "", "", 0 },
        { 200, "[1]", "[1]", 0 },
        { 503, "down", null, 1 },
        { 500, null, null, 1 },
        { 404, "none", null, 0 },
        { 401, null, null, 0 },
    };

    [Theory]
    [MemberData(nameof(Statuses))]
    public async Task A_text_reply_outside_2xx_yields_none_and_only_5xx_raises_the_server_failure(int status, string? body, string? expected, int failures)
    {
        await using var shop = await ShopScope.StartAsync();
        shop.Server.Always(TextPath, new ShopReply(status, body));

        var text = await Downloader.DownloadText(shop.Server.Url(TextPath), CancellationToken.None);

        Assert.Equal(expected, text);
        Assert.Equal(failures, shop.ServerFailures);
        Assert.Equal(0, shop.ConnectionLost);
        // The enum cast puts the status name before its number, so the 503 row looks for "Status
        // code ServiceUnavailable 503". Rows with no server failure must not log this line at all.
        Assert.Equal(failures == 1, shop.Engine.Log.Contains(LogLevel.Error, $"Server connection failed. Status code {(System.Net.HttpStatusCode)status} {status}"));
        // This line goes with every null result, 4xx as well as 5xx, so it is tied to the expected
        // text and not to the failure count.
        Assert.Equal(expected is null, shop.Engine.Log.Contains(LogLevel.Info, "Smth went wrong during"));
    }

    [Fact]
    public async Task Every_text_request_names_the_current_language()
    {
        await using var shop = await ShopScope.StartAsync();

        // GetValues returns the members ordered by their numeric value, so the expected codes
        // below follow that order. A new or renumbered language changes the list. The client is
        // not rebuilt between rounds, so the header has to be worked out for each request.
        foreach (var language in Enum.GetValues<Localization.Language>())
        {
            Localization.ChangeLanguage(language);
            await Downloader.DownloadText(shop.Server.Url(TextPath), CancellationToken.None);
        }

        Assert.Equal(["en", "ru", "fr", "ch"], shop.Server.Requests.Select(r => r.Header("Accept-Language")));
    }

    [Theory]
    [InlineData("none")]
    [InlineData("another certificate")]
    [InlineData("a missing file")]
    [InlineData("a file that is no certificate")]
    public async Task A_certificate_the_client_does_not_trust_is_a_transport_failure_that_the_probe_confirms(string anchor)
    {
        await using var shop = await ShopScope.StartAsync();
        var path = Path.Combine(shop.Engine.Root, "anchor.pem");
        // Two cases write no file: "a missing file" leaves the path pointing at nothing, and
        // "none" drops the path further down.
        switch (anchor)
        {
            case "another certificate":
                LocalShop.SelfSignedCertificate.WritePem(LocalShop.SelfSignedCertificate.Create(), path);
                break;
            case "a file that is no certificate":
                File.WriteAllText(path, "-----BEGIN CERTIFICATE-----\nnot base64\n-----END CERTIFICATE-----\n");
                break;
        }

        // Changing the setting after the scope has started leaves the server with a certificate
        // that the client can no longer verify. It must happen before the first request.
        Config.Current.Shop.TrustAnchorFile = anchor == "none" ? string.Empty : path;

        var text = await Downloader.DownloadText(shop.Server.Url(TextPath), CancellationToken.None);

        Assert.Null(text);
        // Two connections fail here, the request and then the probe that checks on it, yet the
        // loss is announced once. It counts as a connection loss and not as a server failure
        // because no status ever came back.
        Assert.Equal(1, shop.ConnectionLost);
        Assert.Equal(0, shop.ServerFailures);
        Assert.True(shop.Engine.Log.Contains(LogLevel.Info, "Checking internet reachability "));
        Assert.True(shop.Engine.Log.Contains(LogLevel.Error, "No internet access"));
        // The TLS handshake failed, so no request reached the server.
        Assert.Empty(shop.Server.Requests);
    }

    [Fact]
    public async Task A_probe_answered_outside_2xx_or_cancelled_announces_the_lost_connection()
    {
        await using var shop = await ShopScope.StartAsync();
        // The scripted 502 is used up by the first probe. The second fails on its cancelled token
        // and the third gets the server's ordinary answer, so three probes give two announcements.
        shop.Server.Script("GET", "/", new ShopReply(502));

        await Downloader.CheckInternetReachability(CancellationToken.None);
        await Downloader.CheckInternetReachability(new CancellationToken(canceled: true));
        await Downloader.CheckInternetReachability(CancellationToken.None);

        Assert.Equal(2, shop.ConnectionLost);
        Assert.Equal(2, shop.Engine.Log.Count(LogLevel.Error, "No internet access"));
    }

    [Fact]
    public async Task A_probe_page_whose_body_stalls_counts_as_reached_once_its_status_came()
    {
        await using var shop = await ShopScope.StartAsync();
        shop.Server.Always("/", SlowBody.Reply());

        var probe = Downloader.CheckInternetReachability(CancellationToken.None);

        // The race against a real 30 second delay turns a probe that waits for the body into a
        // failed assertion instead of a hung test. Assert.Same checks that the probe finished
        // first.
        Assert.Same(probe, await Task.WhenAny(probe, Task.Delay(TimeSpan.FromSeconds(30), TestContext.Current.CancellationToken)));
        Assert.Equal(0, shop.ConnectionLost);
        Assert.False(shop.Engine.Log.Contains(LogLevel.Error, "No internet access"));
    }

    /// <summary>
    /// Crosses both kinds of download with both failures, because neither the kind of download nor
    /// the exception inside the aggregate may change the outcome.
    /// </summary>
    public static TheoryData<string, string> TokenFailures => new()
    {
        // what is downloaded, how the token provider fails
        { "text", "network down" },
        { "text", "session ended" },
        { "model", "network down" },
        { "model", "session ended" },
    };

    [Theory]
    [MemberData(nameof(TokenFailures))]
    public async Task A_token_provider_failure_is_a_failed_send_that_yields_none_after_a_probe(string download, string failure)
    {
        await using var shop = await ShopScope.StartAsync();
        var user = new FakeUser
        {
            // The identity client's failures come as an aggregate over the service's own.
            TokenFailure = failure == "network down"
                ? new AggregateException(new HttpRequestException("Name or service not known"))
                : new AggregateException(new InvalidOperationException("TOKEN_EXPIRED")),
        };
        await ModelManagers.UserProfile.UpdateUserAsync(user);
        // Signing in may send requests of its own. Clearing them leaves only the download and its
        // probe to be judged.
        shop.Server.ClearRequests();

        var result = download == "text"
            ? await Downloader.DownloadText(shop.Server.Url(TextPath), CancellationToken.None)
            : await Downloader.DownloadFBXToFile(new Visual3DModel(shop.Server.Url("/media/models/kf1.fbx")));

        Assert.Null(result);
        // Shows that the provider really was asked. Without this check, a null caused by something
        // else would pass as a token failure.
        Assert.True(user.TokenRequests > 0);
        Assert.True(shop.Engine.Log.Contains(LogLevel.Info, "Checking internet reachability "));
        // Only the probe's "/" may show up: with no token to be had, the download itself is not
        // sent, not even without an Authorization header.
        Assert.DoesNotContain(shop.Server.Requests, r => r.Path != "/");
    }

    /// <summary>
    /// Each row fails in its own way. The first parses as an absolute URI but has the file scheme,
    /// and on Unix .NET reads the second as a file URI too, so asking for an absolute address is
    /// not enough. The third lacks its closing bracket and doesn't parse, and the last is empty.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("https://[::1")]
    [InlineData("")]
    public async Task An_address_that_is_no_web_address_yields_none_and_sends_nothing(string url)
    {
        await using var shop = await ShopScope.StartAsync();
        shop.Server.ClearRequests();

        Assert.Null(await Downloader.DownloadFBXToFile(new Visual3DModel(url)));
        Assert.Null(await Downloader.DownloadText(url, CancellationToken.None));

        Assert.Empty(shop.Server.Requests);
        // One line from the model download and one from the text download, so both check the
        // address.
        Assert.Equal(2, shop.Engine.Log.Count(LogLevel.Error, $"{url} is no web address; nothing is downloaded"));
    }

    /// <summary>
    /// Bitmaps need a running Avalonia platform, so the tests that decode pictures use the Avalonia
    /// attributes in place of the plain xUnit ones.
    /// </summary>
    [AvaloniaFact]
    public async Task A_new_picture_is_cached_as_jpeg_and_handed_over()
    {
        await using var shop = await ShopScope.StartAsync();
        var image = AddPicture(shop, TestPictures.Png(8, 6));
        var pictures = new List<Bitmap?>();

        await Downloader.DownloadImage(image, pictures.Add, invokeCallbackIfFromCache: false);

        Assert.Equal((8, 6), (pictures.Single()!.PixelSize.Width, pictures.Single()!.PixelSize.Height));
        // The server sent a PNG, so finding a JPEG on disk shows that the picture was encoded
        // again and the body was not simply copied.
        Assert.True(TestPictures.IsJpeg(File.ReadAllBytes(CachedPath(image))));
        // With no cached copy there is no time to send, so the request is unconditional. Pictures
        // also go without the language header that text requests carry.
        Assert.Null(shop.Server.Requests.Single().Header("If-Modified-Since"));
        Assert.Null(shop.Server.Requests.Single().Header("Accept-Language"));
    }

    [AvaloniaTheory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public async Task An_unchanged_picture_asks_with_the_cached_time_and_comes_from_the_cache_only_when_asked(bool invokeCallbackIfFromCache, int callbacks)
    {
        await using var shop = await ShopScope.StartAsync();
        // AddPicture dates the server's file three days back, and the cache entry below is written
        // now. The cached time is therefore the later one, and the server reports the picture as
        // unchanged.
        var image = AddPicture(shop, TestPictures.Png());
        var cached = TestPictures.Encode(4, 4, SkiaSharp.SKColors.Blue, SkiaSharp.SKEncodedImageFormat.Jpeg);
        await Cache.CacheImage(image.FileName, cached);
        // Taken before the download, so that rewriting the entry with the very same bytes would
        // still be noticed.
        var written = File.GetLastWriteTimeUtc(CachedPath(image));
        var pictures = new List<Bitmap?>();

        await Downloader.DownloadImage(image, pictures.Add, invokeCallbackIfFromCache);

        Assert.NotNull(shop.Server.Requests.Single().Header("If-Modified-Since"));
        Assert.Equal(callbacks, pictures.Count);
        Assert.All(pictures, p => Assert.Equal(4, p!.PixelSize.Width));
        Assert.Equal(cached, File.ReadAllBytes(CachedPath(image)));
        // The write time matters as much as the bytes, because it is the time the next request
        // asks with. Touching the file would shift that question.
        Assert.Equal(written, File.GetLastWriteTimeUtc(CachedPath(image)));
    }

    [AvaloniaTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_200_reply_that_is_not_a_picture_leaves_the_cache_as_it_was(bool cachedBefore)
    {
        await using var shop = await ShopScope.StartAsync();
        var image = new Image(shop.Server.Url("/media/discs/broken.png"));
        // Status and content type both claim a picture, so only decoding the body can reveal that
        // it is none.
        shop.Server.Always("/media/discs/broken.png", new ShopReply(200, "<html>not a picture</html>", ContentType: "image/png"));
        var cached = TestPictures.Encode(4, 4, SkiaSharp.SKColors.Blue, SkiaSharp.SKEncodedImageFormat.Jpeg);
        if (cachedBefore)
        {
            await Cache.CacheImage(image.FileName, cached);
        }

        var calls = 0;
        await Downloader.DownloadImage(image, _ => calls++, invokeCallbackIfFromCache: true);

        // The flag is true and one row has a cached copy, yet no callback comes: the flag covers a
        // reply of "unchanged", not a reply that could not be used.
        Assert.Equal(0, calls);
        Assert.Equal(cachedBefore, File.Exists(CachedPath(image)));
        if (cachedBefore)
        {
            Assert.Equal(cached, File.ReadAllBytes(CachedPath(image)));
        }
    }

    [AvaloniaFact]
    public async Task A_picture_body_past_the_bound_fails_the_request_and_is_neither_cached_nor_handed_over()
    {
        await using var shop = await ShopScope.StartAsync();
        var png = TestPictures.Png(8, 6);
        var image = AddPicture(shop, png);
        var cap = Downloader.MaxPictureFileSize;
        // One byte less than the picture needs, which makes this the smallest overrun possible.
        Downloader.MaxPictureFileSize = png.Length - 1;
        try
        {
            var calls = 0;

            // A picture over its limit throws to the caller, whereas a model over its limit yields
            // null. Callers of DownloadImage have to be ready for the exception.
            await Assert.ThrowsAsync<HttpRequestException>(() => Downloader.DownloadImage(image, _ => calls++, invokeCallbackIfFromCache: false));

            Assert.Equal(0, calls);
            Assert.False(File.Exists(CachedPath(image)));
        }
        finally
        {
            Downloader.MaxPictureFileSize = cap;
        }
    }

    [AvaloniaFact]
    public async Task A_refused_picture_logs_its_status_and_address_and_calls_nothing()
    {
        await using var shop = await ShopScope.StartAsync();
        // Nothing is registered under this path, so the server answers 404.
        var image = new Image(shop.Server.Url("/media/discs/missing.png"));
        var calls = 0;

        await Downloader.DownloadImage(image, _ => calls++, invokeCallbackIfFromCache: true);

        Assert.Equal(0, calls);
        Assert.True(shop.Engine.Log.Contains(LogLevel.Error, $"image downloading failed with status code NotFound downloadURL: {image.URL}"));
        // Neither counter can be negative, so a sum of zero means that both are zero: a refused
        // picture is logged but announced to nobody.
        Assert.Equal(0, shop.ConnectionLost + shop.ServerFailures);
    }

    [Fact]
    public async Task A_model_is_written_into_the_model_cache_and_its_path_returned()
    {
        await using var shop = await ShopScope.StartAsync();
        var fbx = File.ReadAllBytes(ModelLoads.SampleModel("kf1.fbx"));
        shop.Server.AddFile("/media/models/kf1.fbx", fbx, DateTimeOffset.UtcNow);
        var model = new Visual3DModel(shop.Server.Url("/media/models/kf1.fbx"));

        var path = await Downloader.DownloadFBXToFile(model);

        Assert.Equal(Path.Combine(Cache.MODELS_CACHE_PATH, model.Filename + ".fbx"), path);
        Assert.Equal(fbx, File.ReadAllBytes(path!));
        // The returned path must also be the one the cache finds by name, or the next lookup would
        // miss the file and the model would be fetched again.
        Assert.Equal(path, await Cache.GetModelPath(model.Filename, ".fbx"));
        Assert.True(shop.Engine.Log.Contains(LogLevel.Info, "Downloaded model " + model.Filename));
        Assert.True(shop.Engine.Log.Contains(LogLevel.Info, "200 OK"));
    }

    [Theory]
    [InlineData("an error page", false)]
    [InlineData("larger than the cap", true)]
    public async Task A_model_reply_that_is_no_FBX_or_too_large_is_not_cached(string name, bool large)
    {
        await using var shop = await ShopScope.StartAsync();
        var sample = File.ReadAllBytes(ModelLoads.SampleModel("kf1.fbx"));
        var cap = Downloader.MaxModelFileSize;
        // The cap is one byte under the real sample. The large row therefore fails on size alone,
        // while the short HTML page fits easily and can only be turned down for its content.
        Downloader.MaxModelFileSize = sample.Length - 1;
        try
        {
            shop.Server.AddFile("/media/models/kf1.fbx", large ? sample : "<html>Not here</html>"u8.ToArray(), DateTimeOffset.UtcNow);
            var model = new Visual3DModel(shop.Server.Url("/media/models/kf1.fbx"));

            Assert.Null(await Downloader.DownloadFBXToFile(model));

            Assert.Empty(Directory.GetFiles(Cache.MODELS_CACHE_PATH));
            var expected = large ? $"Model {model.Filename} is larger than {sample.Length - 1} bytes; it isn't kept" : $"Model {model.Filename} is no FBX file; it isn't kept";
            // The row's name serves as the assertion message, so a failure says which case broke.
            Assert.True(shop.Engine.Log.Contains(LogLevel.Error, expected), name);
        }
        finally
        {
            Downloader.MaxModelFileSize = cap;
        }
    }

    /// <summary>
    /// Each row is ended by a different deadline. A silent body runs into the 30 s limit on
    /// waiting. A byte every 5 s keeps resetting that limit, so only the 300 s limit on the whole
    /// download can end it.
    /// </summary>
    public static TheoryData<string, string> SlowBodies => new()
    {
        // how the model's body comes after its headers, the deadline that ends it
        { "stalls", "TimeoutException: The download stalled: nothing came for 30 s." },
        { "drips a byte every 5 s", "TimeoutException: The download took longer than 300 s." },
    };

    [Theory]
    [MemberData(nameof(SlowBodies))]
    public async Task A_model_body_that_stalls_or_drips_ends_the_download_as_failed_at_its_deadline(string body, string reason)
    {
        await using var shop = await ShopScope.StartAsync();
        using var drops = new SemaphoreSlim(0);
        shop.Server.Always("/media/models/slow.fbx", SlowBody.Reply(body == "stalls" ? null : drops));

        var url = shop.Server.Url("/media/models/slow.fbx");
        var download = Downloader.DownloadFBXToFile(new Visual3DModel(url));
        // Each step releases one drop and moves the engine's clock 5 s on. A stall should end
        // after about 6 steps (30 / 5) and a drip after about 60 (300 / 5), so 200 steps leave
        // ample room and still bound the loop.
        for (var step = 0; step < 200 && !download.IsCompleted; step++)
        {
            drops.Release();

            // A short real pause lets the released byte travel and be read before the clock jumps.
            // Without it the simulated time could run ahead of the reader, and the dripping body
            // would look stalled.
            await Task.Delay(10, TestContext.Current.CancellationToken);
            shop.Engine.Time.Advance(TimeSpan.FromSeconds(5));
        }

        // Checked before the await below, which would otherwise hang on a download that never
        // ended.
        Assert.True(download.IsCompleted, "the download is still reading");
        Assert.Null(await download);
        Assert.True(shop.Engine.Log.Contains(LogLevel.Info, $"Downloading {url} failed: {reason}"));
        Assert.Empty(Directory.GetFiles(Cache.MODELS_CACHE_PATH));
    }

    [Fact]
    public async Task A_refused_model_yields_none_and_a_failed_send_runs_the_probe()
    {
        await using var shop = await ShopScope.StartAsync();

        Assert.Null(await Downloader.DownloadFBXToFile(new Visual3DModel(shop.Server.Url("/media/models/none.fbx"))));
        Assert.Equal(0, shop.ConnectionLost);

        // The 404 above came from a server that was reached, so no probe ran. Without the anchor
        // the same address fails in the handshake, before any status, and that does run the probe.
        Config.Current.Shop.TrustAnchorFile = string.Empty;
        Assert.Null(await Downloader.DownloadFBXToFile(new Visual3DModel(shop.Server.Url("/media/models/none.fbx"))));
        Assert.Equal(1, shop.ConnectionLost);
        Assert.Empty(Directory.GetFiles(Cache.MODELS_CACHE_PATH));
    }

    /// <summary>
    /// Dated three days back, so a copy cached during the test is newer than the server's file and
    /// counts as unchanged.
    /// </summary>
    private static Image AddPicture(ShopScope shop, byte[] bytes)
    {
        shop.Server.AddFile("/media/discs/kf1-front.png", bytes, DateTimeOffset.UtcNow.AddDays(-3), "image/png");
        return new Image(shop.Server.Url("/media/discs/kf1-front.png"));
    }

    /// <summary>
    /// Repeats the cache's own naming, file name plus the common picture extension, and must change
    /// together with it.
    /// </summary>
    private static string CachedPath(Image image) => Path.Combine(Cache.IMAGES_CACHE_PATH, image.FileName + Cache.IMAGE_FILE_FORMAT);
}
