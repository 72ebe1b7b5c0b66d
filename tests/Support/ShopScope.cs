using Backend;
using Engine.Services;
using MainScene;
using ModelManagers;
using StorageManagement;

namespace KorvaltAR.Tests.Support;

/// <summary>
/// A clean engine plus a running test shop server that the app is configured against (host, trust anchor,
/// probe page), the network reported up, nobody signed in, no downloader handlers, a fresh cache.
/// </summary>
public sealed class ShopScope : IAsyncDisposable
{
    private readonly AppConfig _previousConfig;

    private ShopScope(EngineScope engine, ShopServer server, AppConfig previousConfig)
    {
        Engine = engine;
        Server = server;
        _previousConfig = previousConfig;
    }

    public EngineScope Engine { get; }

    public ShopServer Server { get; }

    public int ConnectionLost { get; private set; }

    public int ServerFailures { get; private set; }

    /// <param name="maxTextBytes">The longest text reply the app reads, when not the app's own bound.</param>
    public static async Task<ShopScope> StartAsync(long? maxTextBytes = null)
    {
        var engine = new EngineScope();
        var server = await ShopServer.StartAsync(engine.Root);
        var previous = Config.Current;
        Config.Current = new AppConfig
        {
            Shop = new ShopSettings { Host = server.Host, TrustAnchorFile = server.TrustAnchorFile, ReachabilityProbeUrl = server.Url("/"), MaxTextBytes = maxTextBytes ?? new ShopSettings().MaxTextBytes },
        };
        var scope = new ShopScope(engine, server, previous);
        Platform.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        UserProfile.ResetForTests();
        Downloader.OnConnectionLost = () => scope.ConnectionLost++;
        Downloader.OnServerConnectionFailure = () => scope.ServerFailures++;
        Cache.Initialize();
        return scope;
    }

    public async ValueTask DisposeAsync()
    {
        Downloader.OnConnectionLost = null;
        Downloader.OnServerConnectionFailure = null;
        Platform.ReachabilityOverride = null;
        UserProfile.ResetForTests();
        Languages.Localization.ChangeLanguage(Languages.Localization.Language.EN);
        Config.Current = _previousConfig;
        // The server goes first, because its trust anchor file lies in the engine's root folder.
        await Server.DisposeAsync();
        Engine.Dispose();
    }
}
