using KorvaltAR.Tests.Support;
using Authentication;
using Engine.Services.Identity;
using MainScene;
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

    /// <param name="newUser">The real login screen against the identity emulator (emptied of accounts), and the shop's
    /// product lists the built-in ones, so a sign-in's refresh brings them.</param>
    public static async Task<ShopCatalogue> StartAsync(double width = 1280, double height = 800, bool newUser = false)
    {
        if (newUser)
        {
            IdentityEmulator.RequireHost();
        }

        var shop = await ShopScope.StartAsync();
        if (newUser)
        {
            await IdentityEmulator.ConnectApp();
            await ServeBuiltInProducts(shop.Server);
        }

        await ServePictures(shop.Server);
        BuiltInData.Reset();
        return new ShopCatalogue(shop, new MainSceneWindow(width, height, shop.Engine, realLogin: newUser));
    }

    /// <summary>The local shop's product pictures, at the addresses the built-in data sets give them on this shop.</summary>
    public static async Task ServePictures(ShopServer server)
    {
        ArgumentNullException.ThrowIfNull(server);
        var media = Path.Combine(Repository.Root, "tools", "LocalShop", "media");
        foreach (var file in Directory.EnumerateFiles(media, "*.png", SearchOption.AllDirectories))
        {
            var path = "/media/" + Path.GetRelativePath(media, file).Replace('\\', '/');
            server.AddFile(path, await File.ReadAllBytesAsync(file), DateTimeOffset.UtcNow.AddDays(-1), "image/png");
        }
    }

    /// <summary>The shop's product lists are the built-in ones, at this shop's address.</summary>
    public static async Task ServeBuiltInProducts(ShopServer server)
    {
        ArgumentNullException.ThrowIfNull(server);
        var dataSets = Path.Combine(Repository.Root, "src", "App", "Assets", "DataSets");
        server.WheelDisksJson = (await File.ReadAllTextAsync(Path.Combine(dataSets, "WheelDiscs.json"))).Replace("{shop}", server.Host, StringComparison.Ordinal);
        server.BrakeSystemsJson = (await File.ReadAllTextAsync(Path.Combine(dataSets, "BrakeSystems.json"))).Replace("{shop}", server.Host, StringComparison.Ordinal);
    }

    public async ValueTask DisposeAsync()
    {
        Scene.Dispose();
        IdentityService.DefaultOptions = null;
        IdentityService.ResetDefaultInstance();
        AuthenticationHandler.ResetForTests();
        BuiltInData.Reset();
        await Shop.DisposeAsync();
    }
}
