using Engine.Services;
using KorvaltAR.Tests.Support;
using MainScene;

namespace KorvaltAR.Tests.AR;

/// <summary>The test shop server for an AR scene rig: the app's shop settings point at it and the network is up.</summary>
internal sealed class ARShop : IAsyncDisposable
{
    private ARShop(ShopServer server) => Server = server;

    public ShopServer Server { get; }

    public static async Task<ARShop> StartAsync(ARSceneRig rig)
    {
        var server = await ShopServer.StartAsync(rig.Scope.Root);
        var shop = Config.Current.Shop;
        shop.Host = server.Host;
        shop.TrustAnchorFile = server.TrustAnchorFile;
        shop.ReachabilityProbeUrl = server.Url("/");
        Platform.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        return new ARShop(server);
    }

    /// <summary>Serves a shop sample model at /media/models/<paramref name="name"/>; its address.</summary>
    public string Serve(string name, string sample)
    {
        Server.AddFile($"/media/models/{name}", File.ReadAllBytes(ModelLoads.SampleModel(sample)), DateTimeOffset.UtcNow);
        return Server.Url($"/media/models/{name}");
    }

    public async ValueTask DisposeAsync()
    {
        Platform.ReachabilityOverride = null;
        await Server.DisposeAsync();
    }
}
