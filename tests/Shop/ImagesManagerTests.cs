/*
 * Covers how ImagesManager serves a picture from memory, the disk cache or the server, how often
 * its callback comes, and when it clears garbage. Each test starts a ShopScope, puts pictures on
 * its server or in Cache, calls LoadImage with Record as the callback and reads what was
 * collected. The cached copy is handed over before the download ends, so WhenDownloadsDone must be
 * awaited before counting callbacks or requests. Cached and served copies differ in width, which
 * shows where a picture came from.
 */
using Avalonia.Headless.XUnit;
using Avalonia.Media.Imaging;
using Engine.Runtime;
using Engine.Services;
using KorvaltAR.Tests.Support;
using ModelManagers;
using Models.Structs;
using SkiaSharp;
using StorageManagement;

namespace KorvaltAR.Tests.Shop;

public sealed class ImagesManagerTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the list starts empty, and its
    /// order is the order of the callbacks.
    /// </summary>
    private readonly List<(Image Image, Bitmap? Picture)> _callbacks = [];

    [AvaloniaFact]
    public async Task A_cached_picture_unchanged_on_the_server_comes_once_and_then_from_memory_at_once()
    {
        await using var shop = await ShopScope.StartAsync();
        // Two days back is older than the cache file written next, so the server has nothing newer
        // to send and the 3-pixel copy stays the only one handed over.
        var image = Picture(shop, "kf1.png", TestPictures.Png(9, 9), DateTimeOffset.UtcNow.AddDays(-2));
        await Cache.CacheImage(image.FileName, TestPictures.Encode(3, 3, SKColors.Green, SKEncodedImageFormat.Jpeg));
        var manager = new ImagesManager();

        await manager.LoadImage(image, Record);
        await manager.WhenDownloadsDone();

        Assert.Equal(3, Assert.Single(_callbacks).Picture!.PixelSize.Width);
        Assert.Equal(image, _callbacks[0].Image);
        // The cached copy doesn't save the request; it makes it a conditional one.
        Assert.NotNull(Assert.Single(shop.Server.Requests).Header("If-Modified-Since"));

        // Left without an await on purpose: the count below then proves that a picture in memory
        // is handed over during the call itself.
        _ = manager.LoadImage(image, Record);

        // Handed over before LoadImage returned, with no request.
        Assert.Equal(2, _callbacks.Count);
        Assert.Same(_callbacks[0].Picture, _callbacks[1].Picture);
        Assert.Single(shop.Server.Requests);
    }

    [AvaloniaFact]
    public async Task A_cached_picture_changed_on_the_server_comes_twice_and_the_cache_is_rewritten()
    {
        await using var shop = await ShopScope.StartAsync();
        // One day ahead of the cache file, so the same conditional request now brings the 9-pixel
        // picture as a second callback.
        var image = Picture(shop, "kf2.png", TestPictures.Png(9, 7), DateTimeOffset.UtcNow.AddDays(1));
        await Cache.CacheImage(image.FileName, TestPictures.Encode(3, 3, SKColors.Green, SKEncodedImageFormat.Jpeg));
        var downloaded = new List<Bitmap>();
        // These callbacks get the downloaded picture only, not the cached one, and the list is
        // empty afterwards, so each of them runs once.
        image.OnDownloaded = [(_, picture) => downloaded.Add(picture)];
        var manager = new ImagesManager();

        await manager.LoadImage(image, Record);
        await manager.WhenDownloadsDone();

        Assert.Equal([3, 9], _callbacks.Select(c => c.Picture!.PixelSize.Width));
        Assert.Same(_callbacks[1].Picture, Assert.Single(downloaded));
        Assert.Empty(image.OnDownloaded);
        Assert.Equal(9, (await Cache.GetImage(image.FileName))!.PixelSize.Width);

        // Memory must hold the new picture by now; the old 3-pixel one would fail the comparison
        // by reference.
        _ = manager.LoadImage(image, Record);
        Assert.Same(_callbacks[1].Picture, _callbacks[2].Picture);
    }

    [AvaloniaFact]
    public async Task No_cached_copy_and_a_refused_download_bring_no_callback()
    {
        await using var shop = await ShopScope.StartAsync();
        var manager = new ImagesManager();

        // No file was added at this address and nothing is cached under its name, so neither
        // source has a picture to give.
        await manager.LoadImage(new Image(shop.Server.Url("/media/discs/missing.png")), Record);
        await manager.WhenDownloadsDone();

        Assert.Empty(_callbacks);
    }

    [AvaloniaFact]
    public async Task Every_fifteenth_call_clears_garbage()
    {
        await using var shop = await ShopScope.StartAsync();
        var image = Picture(shop, "kf1.png", TestPictures.Png(), DateTimeOffset.UtcNow);
        var manager = new ImagesManager();
        // This is call 1, which is why the loop starts at 2. It also puts the picture in memory,
        // so the later calls send no request.
        await manager.LoadImage(image, Record);
        await manager.WhenDownloadsDone();
        var garbage = new List<int>();

        // Ends one past 45, so the third clearing is seen and call 46 is shown to bring none.
        for (var call = 2; call <= 46; call++)
        {
            // The log only grows, so a clearing by this call shows as a higher count than before
            // it.
            var before = shop.Engine.Log.Count(LogLevel.Info, "clearing garbage");
            await manager.LoadImage(image, Record);
            if (shop.Engine.Log.Count(LogLevel.Info, "clearing garbage") > before)
            {
                garbage.Add(call);
            }
        }

        Assert.Equal([15, 30, 45], garbage);
        Assert.Single(shop.Server.Requests);
    }

    [AvaloniaFact]
    public async Task From_the_thirtieth_hold_on_every_hold_clears_garbage_and_nothing_is_unloaded()
    {
        await using var shop = await ShopScope.StartAsync();
        var manager = new ImagesManager();
        var jpeg = TestPictures.Encode(2, 2, SKColors.Gray, SKEncodedImageFormat.Jpeg);
        // Thirty-two different addresses, so each call takes hold of a new picture. In the test
        // above one picture is loaded again and again, which raises the number of calls but not of
        // holds.
        var images = Enumerable.Range(1, 32).Select(i => new Image(shop.Server.Url($"/media/discs/p{i}.png"))).ToList();
        foreach (var image in images)
        {
            // The server has none of these files, so the cached copy is what gives each call its
            // single callback.
            await Cache.CacheImage(image.FileName, jpeg);
        }

        var garbage = new List<int>();
        for (var hold = 1; hold <= images.Count; hold++)
        {
            var before = shop.Engine.Log.Count(LogLevel.Info, "clearing garbage");
            await manager.LoadImage(images[hold - 1], Record);
            // The difference is kept rather than a yes or no, because call 30 clears twice: once
            // for the call count and once for the thirtieth hold.
            garbage.Add(shop.Engine.Log.Count(LogLevel.Info, "clearing garbage") - before);
        }

        await manager.WhenDownloadsDone();

        // Call 15 and call 30 (the call count), holds 30, 31 and 32 (the release pass).
        Assert.Equal([(15, 1), (30, 2), (31, 1), (32, 1)], garbage.Select((n, i) => (i + 1, n)).Where(p => p.n > 0));
        // The release pass runs but finds nothing to let go, so clearing garbage must not be taken
        // to mean that pictures are unloaded.
        Assert.DoesNotContain(shop.Engine.Log.Texts(LogLevel.Info), t => t.StartsWith("Unloading image ", StringComparison.Ordinal));
        Assert.Equal(32, _callbacks.Count);
    }

    public static TheoryData<int, int> Bombs => new()
    {
        // A little over the limit, and so many pixels that Skia throws when asked to decode them.
        { 8000, 6000 },
        { 30000, 30000 },
    };

    [AvaloniaTheory]
    [MemberData(nameof(Bombs))]
    public async Task A_picture_of_too_many_pixels_is_no_picture_from_the_server_or_the_cache(int width, int height)
    {
        await using var shop = await ShopScope.StartAsync();
        var bomb = TestPictures.PngOfSize(width, height);
        // The file is small however large the picture: 8000 by 6000 is 48 million pixels and 30000
        // by 30000 is 900 million. Its length in bytes gives no warning.
        Assert.True(bomb.Length < 250_000);
        var fresh = Picture(shop, "bomb.png", bomb, DateTimeOffset.UtcNow);
        var cachedBomb = new Image(shop.Server.Url("/media/discs/cached-bomb.png"));
        // The bytes go into the cache as they are, and the server has no file at this address, so
        // this picture can come from the cache only.
        await Cache.CacheImage(cachedBomb.FileName, bomb);
        var manager = new ImagesManager();

        await manager.LoadImage(fresh, Record);
        await manager.LoadImage(cachedBomb, Record);
        await manager.WhenDownloadsDone();

        // The download hands nothing over and caches nothing; the cached bomb comes as a blank and is dropped.
        Assert.DoesNotContain(_callbacks, c => c.Image == fresh);
        Assert.False(Cache.ImageExists(fresh.FileName));
        Assert.Equal(1, Assert.Single(_callbacks, c => c.Image == cachedBomb).Picture!.PixelSize.Width);
        Assert.False(Cache.ImageExists(cachedBomb.FileName));

        // A picture right at the limit's side is still one.
        Assert.Equal(2000, PictureCodec.Decode(TestPictures.PngOfSize(2000, 1500))!.PixelSize.Width);
    }

    private void Record(Image image, Bitmap? picture) => _callbacks.Add((image, picture));

    /// <summary>
    /// Puts the bytes on the server and returns the Image with the same address. The caller steers
    /// the outcome through lastModified, which is weighed against the time the cache file was
    /// written.
    /// </summary>
    private static Image Picture(ShopScope shop, string name, byte[] bytes, DateTimeOffset lastModified)
    {
        shop.Server.AddFile("/media/discs/" + name, bytes, lastModified, "image/png");
        return new Image(shop.Server.Url("/media/discs/" + name));
    }
}
