using KorvaltAR.Tests.Support;
using MainScene.DataSets;

namespace KorvaltAR.Tests.Catalogue;

/// <summary>
/// The test shop serving the local shop's product pictures at the addresses of the built-in data sets, which
/// are read again against this shop; the main scene opened over it in a window of the given size.
/// </summary>
internal sealed class ShopCatalogue : IAsyncDisposable
{
    private ShopCatalogue(ShopScope shop, MainSceneWindow scene)
    {
        Shop = shop;
        Scene = scene;
    }

    public ShopScope Shop { get; }

    public MainSceneWindow Scene { get; }

    public static async Task<ShopCatalogue> StartAsync(double width = 1280, double height = 800)
    {
        var shop = await ShopScope.StartAsync();
        var media = Path.Combine(Repository.Root, "tools", "LocalShop", "media");
        foreach (var file in Directory.EnumerateFiles(media, "*.png", SearchOption.AllDirectories))
        {
            var path = "/media/" + Path.GetRelativePath(media, file).Replace('\\', '/');
            shop.Server.AddFile(path, await File.ReadAllBytesAsync(file), DateTimeOffset.UtcNow.AddDays(-1), "image/png");
        }

        BuiltInData.Reset();
        return new ShopCatalogue(shop, new MainSceneWindow(width, height, shop.Engine));
    }

    public async ValueTask DisposeAsync()
    {
        Scene.Dispose();
        BuiltInData.Reset();
        await Shop.DisposeAsync();
    }
}
