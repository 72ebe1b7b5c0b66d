/*
 * Follows one product picture through ImageElement: the cached copy is shown first and is replaced
 * once the shop's newer one has been downloaded. The two copies differ in width, 3 and 9 pixels,
 * so the width tells which one is on screen.
 */
using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using Engine.UI;
using KorvaltAR.Tests.Support;
using ModelManagers;
using SkiaSharp;
using StorageManagement;
using UI;
using Image = Models.Structs.Image;

namespace KorvaltAR.Tests.Shop;

public sealed class ImageElementTests
{
    [AvaloniaFact]
    public async Task A_product_picture_shows_the_cached_copy_first_then_the_changed_one_from_the_shop()
    {
        await using var shop = await ShopScope.StartAsync();
        Managers.ImagesManager = new ImagesManager();
        // A date one day ahead makes the server's copy newer than the cache file written below, so
        // the download brings a changed picture.
        shop.Server.AddFile("/media/discs/r19.png", TestPictures.Png(9, 9), DateTimeOffset.UtcNow.AddDays(1), "image/png");
        var image = new Image(shop.Server.Url("/media/discs/r19.png"));
        await Cache.CacheImage(image.FileName, TestPictures.Encode(3, 3, SKColors.Green, SKEncodedImageFormat.Jpeg));
        var spinner = new Panel { IsVisible = false, Children = { new Panel { Name = "LoaderCircles" } } };
        var picture = new Border();
        var element = new ImageElement(spinner, picture, hasDefaultImage: false);

        element.UpdateImage(image);
        // The picture arrives some time after UpdateImage, so the engine is run until the
        // background is set.
        Assert.True(shop.Engine.RunUntil(() => picture.GetBackgroundImage() is not null));
        Assert.Equal(3, picture.GetBackgroundImage()!.PixelSize.Width);
        Assert.False(spinner.IsVisible);

        await Managers.ImagesManager.WhenDownloadsDone();
        Assert.True(shop.Engine.RunUntil(() => picture.GetBackgroundImage()!.PixelSize.Width == 9));
        Assert.False(spinner.IsVisible);
    }
}
