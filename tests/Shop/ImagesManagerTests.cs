/*
 * Tests how ImagesManager supplies pictures from memory, the device cache and the shop server, and
 * when it lets them go again. LoadImage hands over a stored copy if there is one, and a check with
 * the server follows; WhenDownloadsDone waits for that check, so tests await it before judging
 * requests, callbacks or the cache. Record gathers the callbacks in order, and the differing sizes
 * of test pictures tell where each one came from. Further tests cover the release of unused
 * pictures and the limits on decoded size.
 */
using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using Avalonia.Media.Imaging;
using Engine.Runtime;
using Engine.Services;
using Engine.UI;
using KorvaltAR.Tests.Support;
using ModelManagers;
using Models.Structs;
using SkiaSharp;
using StorageManagement;
using UI;
using Image = Models.Structs.Image;

namespace KorvaltAR.Tests.Shop;

public sealed class ImagesManagerTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the list starts out empty every
    /// time.
    /// </summary>
    private readonly List<(Image Image, Bitmap? Picture)> _callbacks = [];

    [AvaloniaFact]
    public async Task A_cached_picture_unchanged_on_the_server_comes_once_and_then_from_memory_at_once()
    {
        await using var shop = await ShopScope.StartAsync();
        // Two days older than the copy cached below, so the server calls it unchanged. Width 9
        // would mean the server's picture and width 3 the cached one.
        var image = Picture(shop, "kf1.png", TestPictures.Png(9, 9), DateTimeOffset.UtcNow.AddDays(-2));
        await Cache.CacheImage(image.FileName, TestPictures.Encode(3, 3, SKColors.Green, SKEncodedImageFormat.Jpeg));
        var manager = new ImagesManager();

        await manager.LoadImage(image, Record);
        await manager.WhenDownloadsDone();

        Assert.Equal(3, Assert.Single(_callbacks).Picture!.PixelSize.Width);
        Assert.Equal(image, _callbacks[0].Image);
        Assert.NotNull(Assert.Single(shop.Server.Requests).Header("If-Modified-Since"));

        // Deliberately not awaited: awaiting would also let a late callback pass, and this one has
        // to run within the call itself.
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
        // Dated a day ahead, so that it is newer than a cache entry written now and the server
        // sends it in full.
        var image = Picture(shop, "kf2.png", TestPictures.Png(9, 7), DateTimeOffset.UtcNow.AddDays(1));
        await Cache.CacheImage(image.FileName, TestPictures.Encode(3, 3, SKColors.Green, SKEncodedImageFormat.Jpeg));
        var downloaded = new List<Bitmap>();
        image.OnDownloaded = [(_, picture) => downloaded.Add(picture)];
        var manager = new ImagesManager();

        await manager.LoadImage(image, Record);
        await manager.WhenDownloadsDone();

        Assert.Equal([3, 9], _callbacks.Select(c => c.Picture!.PixelSize.Width));
        // Listeners in OnDownloaded get only the fresh picture, not the cached one that came
        // first. They are removed once called, so a later load doesn't call them again.
        Assert.Same(_callbacks[1].Picture, Assert.Single(downloaded));
        Assert.Empty(image.OnDownloaded);
        Assert.Equal(9, (await Cache.GetImage(image.FileName))!.PixelSize.Width);

        _ = manager.LoadImage(image, Record);
        Assert.Same(_callbacks[1].Picture, _callbacks[2].Picture);
    }

    [AvaloniaFact]
    public async Task No_cached_copy_and_a_refused_download_bring_no_callback()
    {
        await using var shop = await ShopScope.StartAsync();
        var manager = new ImagesManager();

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
        await manager.LoadImage(image, Record);
        await manager.WhenDownloadsDone();
        var garbage = new List<int>();

        // The load above was call 1, so the count goes on at 2. Stopping at 46 takes in the third
        // clearing at 45 and one call after it that must not clear.
        for (var call = 2; call <= 46; call++)
        {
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
    public async Task From_the_thirtieth_hold_on_pictures_neither_shown_nor_loading_are_released_and_come_back_from_the_device_cache()
    {
        await using var shop = await ShopScope.StartAsync();
        // The widgets below load through the shared manager, so it has to be the same instance
        // whose downloads this test awaits.
        var manager = Managers.ImagesManager = new ImagesManager();
        var jpeg = TestPictures.Encode(2, 2, SKColors.Gray, SKEncodedImageFormat.Jpeg);
        var images = new List<Image>();
        // 56 is 30 + 26. At hold 30, 26 pictures go (4 to 29) and four stay: three shown and one
        // loading. Another 26 loads bring the number held back to 30, which sets off the second
        // pass.
        for (var i = 1; i <= 56; i++)
        {
            // Cached and unchanged on the server: one hold each.
            var image = Picture(shop, $"p{i}.png", TestPictures.Png(2, 2), DateTimeOffset.UtcNow.AddDays(-2));
            await Cache.CacheImage(image.FileName, jpeg);
            images.Add(image);
        }

        // The first three on screen, through the widget every screen shows pictures with.
        var elements = images.Take(3).Select(image => Shown(shop, image)).ToList();
        await manager.WhenDownloadsDone();
        // Loaded one at a time, so that only the newest picture is still loading when a pass runs
        // and the order of release is predictable.
        foreach (var image in images.Skip(3))
        {
            await manager.LoadImage(image, Record);
            await manager.WhenDownloadsDone();
        }

        // Hold 30 releases 4 to 29 (30 is still loading); hold 56 then releases 30 to 55.
        var unloaded = shop.Engine.Log.Texts(LogLevel.Info).Where(t => t.StartsWith("Unloading image ", StringComparison.Ordinal)).ToList();
        // The range counts from zero and leaves out its end, so it covers p4 to p55: 52 pictures,
        // 26 from each pass.
        Assert.Equal(images[3..55].Select(i => "Unloading image " + i.URL), unloaded);
        Assert.True(PictureCodec.IsDestroyed(_callbacks.Single(c => c.Image == images[3]).Picture!));
        Assert.All(elements, e => Assert.False(PictureCodec.IsDestroyed(e.Picture.GetBackgroundImage()!)));

        // Shown again, a released picture comes from the device cache, not from memory.
        _callbacks.Clear();
        await manager.LoadImage(images[3], Record);
        await manager.WhenDownloadsDone();
        Assert.Equal(2, Assert.Single(_callbacks).Picture!.PixelSize.Width);
        // One request from the first load and one from this reload: a picture missing from memory
        // is checked with the server again, even when the device cache has it.
        Assert.Equal(2, shop.Server.RequestsTo("/media/discs/p4.png").Count);
        await manager.LoadImage(images[0], Record);
        Assert.Same(elements[0].Picture.GetBackgroundImage(), _callbacks[^1].Picture);
        Assert.Single(shop.Server.RequestsTo("/media/discs/p1.png"));

        // An element that moved on lets go of the picture it showed; the next pass releases it.
        elements[2].Element.UpdateImage(images[3]);
        Assert.True(shop.Engine.RunUntil(() => elements[2].Picture.GetBackgroundImage() is { PixelSize.Width: 2 } p && !PictureCodec.IsDestroyed(p)));
        shop.Engine.Log.Clear();
        // Five pictures are held here: p1, p2, p3, p4 and p56. These 25, p5 to p29, bring the
        // number to 30 and set off a pass.
        foreach (var image in images[4..29])
        {
            await manager.LoadImage(image, Record);
            await manager.WhenDownloadsDone();
        }

        unloaded = shop.Engine.Log.Texts(LogLevel.Info).Where(t => t.StartsWith("Unloading image ", StringComparison.Ordinal)).ToList();
        // The pass keeps p1, p2 and p4, which are shown, and p29, which is loading. The rest go in
        // the order they were taken up: p3 first, then p56, then p5 to p28.
        Assert.Equal(new[] { images[2], images[55] }.Concat(images[4..28]).Select(i => "Unloading image " + i.URL), unloaded);
    }

    /// <summary>
    /// These are 48 and 900 million pixels. The 6300 x 6300 picture in Sizes, at 39.7 million,
    /// still has to decode, so the limit must stay between 39.7 and 48 million.
    /// </summary>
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
        // Guards the test itself: the file must be small, so that it is turned down for its pixels
        // and not for its bytes.
        Assert.True(bomb.Length < 250_000);
        var fresh = Picture(shop, "bomb.png", bomb, DateTimeOffset.UtcNow);
        // Never added to the server, so its download is refused and cannot replace the bad copy in
        // the cache.
        var cachedBomb = new Image(shop.Server.Url("/media/discs/cached-bomb.png"));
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

    /// <summary>
    /// The longer side is brought down to 2048 and the other follows, rounded: 1000 x 3000 gives
    /// 1000 * 2048 / 3000 = 682.7, so 683, and 5000 x 2000 gives 819.2, so 819. Pictures already
    /// within the limit keep their size and are not enlarged.
    /// </summary>
    public static TheoryData<string, int, int, int, int> Sizes => new()
    {
        // A 6300 x 6300 PNG of a few kilobytes, as camera-sized product photos on a plain ground are.
        { "tiny png", 6300, 6300, 2048, 2048 },
        { "png", 4100, 2050, 2048, 1024 },
        { "png", 1000, 3000, 683, 2048 },
        // The decoder reads a JPEG at a half of its size and scales the rest of the way.
        { "jpeg", 5000, 2000, 2048, 819 },
        { "jpeg", 4096, 3072, 2048, 1536 },
        { "png", 2048, 1536, 2048, 1536 },
        { "jpeg", 640, 480, 640, 480 },
    };

    [AvaloniaTheory]
    [MemberData(nameof(Sizes))]
    public async Task A_picture_is_decoded_no_larger_than_2048_pixels_a_side_in_its_proportions_from_the_server_and_the_cache(
        string kind, int width, int height, int shownWidth, int shownHeight)
    {
        await using var shop = await ShopScope.StartAsync();
        var bytes = kind switch
        {
            "tiny png" => TestPictures.PngOfSize(width, height),
            "png" => TestPictures.Encode(width, height, SKColors.OrangeRed),
            _ => TestPictures.Encode(width, height, SKColors.OrangeRed, SKEncodedImageFormat.Jpeg),
        };
        var image = Picture(shop, "large", bytes, DateTimeOffset.UtcNow);
        var manager = new ImagesManager();

        await manager.LoadImage(image, Record);
        await manager.WhenDownloadsDone();

        var shown = Assert.Single(_callbacks).Picture!;
        Assert.Equal((shownWidth, shownHeight), (shown.PixelSize.Width, shown.PixelSize.Height));
        var centre = Centre(shown);
        var expected = kind == "tiny png" ? SKColors.Black : SKColors.OrangeRed;
        // JPEG loses a little colour and scaling may too, so the three channel differences
        // together may reach 12. The check still catches a blank picture or swapped channels.
        Assert.True(Math.Abs(centre.Red - expected.Red) + Math.Abs(centre.Green - expected.Green) + Math.Abs(centre.Blue - expected.Blue) <= 12, $"centre {centre}");
        var cached = (await Cache.GetImage(image.FileName))!;
        // The cache must hold the picture in the same reduced size, so that a later load shows
        // what the first one did.
        Assert.Equal(shown.PixelSize, cached.PixelSize);
    }

    private static SKColor Centre(Bitmap picture)
    {
        var pixel = new byte[4];
        // CopyPixels writes through a raw address, so the array is pinned to keep the garbage
        // collector from moving it. The handle is freed in the finally block, since a forgotten
        // one would hold the array in place for good.
        var handle = System.Runtime.InteropServices.GCHandle.Alloc(pixel, System.Runtime.InteropServices.GCHandleType.Pinned);
        try
        {
            var size = picture.PixelSize;
            picture.CopyPixels(new Avalonia.PixelRect(size.Width / 2, size.Height / 2, 1, 1), handle.AddrOfPinnedObject(), 4, 4);
        }
        finally
        {
            handle.Free();
        }

        // Premultiplied BGRA of an opaque picture.
        return new SKColor(pixel[2], pixel[1], pixel[0], pixel[3]);
    }

    private void Record(Image image, Bitmap? picture) => _callbacks.Add((image, picture));

    /// <summary>
    /// Returns only once the border has a background. With no default image, that background can
    /// only be the loaded picture, so callers can compare it straight away.
    /// </summary>
    private static (ImageElement Element, Border Picture) Shown(ShopScope shop, Image image)
    {
        var picture = new Border();
        var element = new ImageElement(new Panel(), picture, hasDefaultImage: false);
        element.UpdateImage(image);
        Assert.True(shop.Engine.RunUntil(() => picture.GetBackgroundImage() is not null));
        return (element, picture);
    }

    /// <summary>
    /// The date decides the server's answer: older than the cached copy means unchanged, newer
    /// means a full reply.
    /// </summary>
    private static Image Picture(ShopScope shop, string name, byte[] bytes, DateTimeOffset lastModified)
    {
        shop.Server.AddFile("/media/discs/" + name, bytes, lastModified, "image/png");
        return new Image(shop.Server.Url("/media/discs/" + name));
    }
}
