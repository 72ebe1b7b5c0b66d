/*
 * Drives DataUpdateManager through whole update cycles against the test server: it requests discs
 * and brakes, writes them to the catalogues, and the managers raise OnDataUpdated. Start sets up
 * the server, the built-in catalogues, the language table and the message view, and has to run
 * before NewManager. UpdateTask is the handle on the cycle, which tests await or compare by
 * reference. The cases cover overlapping calls, failures, lost connections, language changes,
 * destroyed managers and scene reloads, with the last test loading the real main scene instead.
 */
using Avalonia.Headless.XUnit;
using Backend;
using Engine.Runtime;
using Engine.Services;
using KorvaltAR.Tests.Support;
using Languages;
using MainScene.DataSets;
using MainScene.Initializers;
using ModelManagers;
using Models.Json;
using Models.MainModels;
using Views;

namespace KorvaltAR.Tests.Shop;

public sealed class DataUpdateManagerTests
{
    private const string NetworkError = "Network connection error";
    private const string ServiceError = "Sorry, the service is temporarily unavailable. Please try again later";
    /// <summary>
    /// The names differ from the built-in ones in Start, so a name alone tells whether a catalogue
    /// was overwritten.
    /// </summary>
    private const string OneDisc = """[{"id":1,"name":"Server disc"}]""";
    private const string OneBrake = """[{"id":2,"name":"Server brake"}]""";

    /// <summary>
    /// Handed to ViewsController in Start, so that messages opened by the code under test end up in
    /// Shown.
    /// </summary>
    private readonly RecordingMessageView _messages = new();
    /// <summary>
    /// Filled by Start. xUnit creates a new instance per test, so the catalogues aren't shared
    /// between tests.
    /// </summary>
    private WheelDiscsSO _discs = null!;
    private BrakeSystemsSO _brakes = null!;

    [AvaloniaFact]
    public async Task A_cycle_writes_both_lists_and_a_second_call_while_it_runs_is_ignored()
    {
        await using var shop = await Start();
        var release = new TaskCompletionSource();
        // Holding the disc reply keeps the first cycle running until release is set. Returning
        // null leaves the other requests to the server's usual replies.
        shop.Server.Respond(r => r.Query.Contains("WheelDisk", StringComparison.Ordinal) ? ShopReply.Json(OneDisc) with { Hold = release.Task } : null);
        var updates = new List<string>();
        Managers.WheelDiscsManager.OnDataUpdated += () => updates.Add("discs");
        Managers.BrakeSystemsManager.OnDataUpdated += () => updates.Add("brakes");
        var manager = NewManager();

        manager.UpdateData();
        var first = manager.UpdateTask;
        // Made while the disc reply is still held, so it must neither send requests nor replace
        // UpdateTask.
        manager.UpdateData();
        release.SetResult();
        await first!;

        Assert.Same(first, manager.UpdateTask);
        Assert.Equal(["discs", "brakes"], updates);
        Assert.Equal(["Server disc"], _discs.WheelDisks.Select(d => d.Name));
        Assert.Equal(["Server brake"], _brakes.BrakeSystems.Select(b => b.Name));
        // One request per catalogue; a second cycle would have made it four.
        Assert.Equal(2, shop.Server.RequestsTo("/api/shop/products/").Count);
        Assert.Empty(_messages.Shown);
    }

    [AvaloniaFact]
    public async Task An_empty_list_from_the_server_empties_that_catalogue()
    {
        await using var shop = await Start();
        // An empty list is a valid answer and overwrites the built-in disc, unlike a failed
        // request, which leaves the catalogue alone.
        shop.Server.WheelDisksJson = "[]";
        var raised = 0;
        Managers.WheelDiscsManager.OnDataUpdated += () => raised++;
        var manager = NewManager();

        manager.UpdateData();
        await manager.UpdateTask!;

        Assert.Empty(_discs.WheelDisks);
        Assert.Equal(1, raised);
    }

    [AvaloniaFact]
    public async Task A_server_failure_shows_the_service_message_and_the_other_kind_is_still_written()
    {
        await using var shop = await Start();
        // Only the brake request fails. 503 lies in the 5xx range, which the downloader reports as
        // a server failure.
        shop.Server.Respond(r => r.Query.Contains("BrakingSystem", StringComparison.Ordinal) ? new ShopReply(503) : null);
        // The probe is still on its way when the failure cancels the cycle; it must not turn into a network message.
        var probe = new TaskCompletionSource();
        shop.Server.Script("GET", "/", new ShopReply(200) { Hold = probe.Task });
        var manager = NewManager();

        manager.UpdateData();
        await manager.UpdateTask!;
        // False is the wanted result: neither a second message nor the log line may turn up before
        // the limit runs out.
        Assert.False(shop.Engine.RunUntil(() => _messages.Shown.Count > 1 || shop.Engine.Log.Contains(LogLevel.Error, "No internet access"), 50));
        probe.SetResult();

        Assert.Equal([ServiceError], _messages.Shown);
        Assert.Equal(["Server disc"], _discs.WheelDisks.Select(d => d.Name));
        Assert.Equal(["Built-in brake"], _brakes.BrakeSystems.Select(b => b.Name));
        // Cancelling ends the cycle normally. The task is neither cancelled nor faulted, so
        // awaiting it doesn't throw.
        Assert.True(manager.UpdateTask!.IsCompletedSuccessfully);
    }

    [AvaloniaFact]
    public async Task Offline_the_cycle_is_cancelled_the_lists_stay_and_the_network_message_opens()
    {
        await using var shop = await Start();
        // Makes the platform report no network, which stops the requests before they are sent, as
        // the empty request list shows.
        Platform.ReachabilityOverride = NetworkReachability.NotReachable;
        var manager = NewManager();

        manager.UpdateData();
        await manager.UpdateTask!;

        Assert.Empty(shop.Server.Requests);
        // Contains leaves open how many times the message is shown during the cycle.
        Assert.Contains(NetworkError, _messages.Shown);
        Assert.Equal(["Built-in disc"], _discs.WheelDisks.Select(d => d.Name));

        // The next call starts a new cycle.
        Platform.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        // Possible because the cancelled cycle completed; one that faulted would block this call.
        manager.UpdateData();
        await manager.UpdateTask!;
        Assert.Equal(["Server disc"], _discs.WheelDisks.Select(d => d.Name));
    }

    [AvaloniaFact]
    public async Task A_lost_connection_before_any_cycle_shows_the_message_and_cancels_nothing()
    {
        await using var shop = await Start();
        // Creating the manager is enough to attach it to the downloader's callbacks, so the result
        // isn't needed.
        NewManager();

        // No cycle has run, so there is nothing to cancel, and the handler must cope with that
        // before the message is shown.
        Downloader.OnConnectionLost!();

        Assert.Equal([NetworkError], _messages.Shown);
    }

    [AvaloniaFact]
    public async Task Language_changes_start_cycles_only_after_the_first_cycle()
    {
        await using var shop = await Start();
        var manager = NewManager();

        Localization.ChangeLanguage(Localization.Language.FR);
        Assert.Null(manager.UpdateTask);

        manager.UpdateData();
        await manager.UpdateTask!;
        var first = manager.UpdateTask;
        // Leaves only the requests of the cycle that the language change starts.
        shop.Server.ClearRequests();
        // The new cycle has to start within this call, since the next line already reads
        // UpdateTask and would otherwise await the finished one.
        Localization.ChangeLanguage(Localization.Language.RU);
        await manager.UpdateTask!;

        Assert.NotSame(first, manager.UpdateTask);
        Assert.Equal(["ru", "ru"], shop.Server.RequestsTo("/api/shop/products/").Select(r => r.Header("Accept-Language")));
    }

    [AvaloniaFact]
    public async Task A_manager_destroyed_while_its_first_cycle_runs_hands_nothing_over_and_never_starts_another()
    {
        await using var shop = await Start();
        var release = new TaskCompletionSource();
        shop.Server.Respond(r => r.Query.Contains("WheelDisk", StringComparison.Ordinal) ? ShopReply.Json(OneDisc) with { Hold = release.Task } : null);
        var manager = NewManager();

        manager.UpdateData();
        var cycle = manager.UpdateTask!;
        // Destroyed while the disc reply is held, so the reply arrives when the manager is already
        // gone. The cycle must still end without an exception, but drop the list.
        GameObject.Destroy(manager.GameObject);
        release.SetResult();
        await cycle;
        shop.Server.ClearRequests();
        Localization.ChangeLanguage(Localization.Language.RU);
        // Both triggers are tried after the destruction, the language change and the direct call;
        // neither may replace the old task.
        manager.UpdateData();

        Assert.Same(cycle, manager.UpdateTask);
        Assert.Empty(shop.Server.RequestsTo("/api/shop/products/"));
        Assert.DoesNotContain("Server disc", _discs.WheelDisks.Select(d => d.Name));
    }

    [AvaloniaFact]
    public async Task After_a_cycle_that_failed_nothing_starts_until_the_scene_is_loaded_again()
    {
        await using var shop = await Start();
        // A throwing subscriber stands for any error within the cycle. It isn't swallowed on the
        // way and ends up in the cycle's task.
        Managers.WheelDiscsManager.OnDataUpdated += () => throw new InvalidOperationException("catalogue broke");
        var manager = NewManager();

        manager.UpdateData();
        // The exception surfaces from UpdateTask, not from UpdateData, so a caller that doesn't
        // await the task won't see it.
        await Assert.ThrowsAsync<InvalidOperationException>(() => manager.UpdateTask!);
        shop.Server.ClearRequests();
        manager.UpdateData();
        Localization.ChangeLanguage(Localization.Language.CH);

        Assert.True(manager.UpdateTask!.IsFaulted);
        Assert.Empty(shop.Server.RequestsTo("/api/shop/products/"));

        // A reload brings new managers and a new update cycle, which starts again; the old one answers no callbacks.
        GameObject.Destroy(manager.GameObject);
        // Brings managers without the throwing subscriber, which is why the next cycle can
        // complete.
        Managers.Initialize(_discs, _brakes);
        var next = NewManager();
        next.UpdateData();
        await next.UpdateTask!;
        Assert.Equal(2, shop.Server.RequestsTo("/api/shop/products/").Count);
        Downloader.OnConnectionLost!();
        // A single message shows that the destroyed manager no longer listens; with both attached
        // there would be two.
        Assert.Equal([NetworkError], _messages.Shown);
    }

    [AvaloniaFact]
    public async Task The_key_D_downloads_the_debug_picture_and_logs_its_width_also_when_unchanged()
    {
        await using var shop = await Start();
        // Dated a day back, so the copy cached in the first round is newer than the server's file.
        shop.Server.AddFile("/debug.png", TestPictures.Png(12, 4), DateTimeOffset.UtcNow.AddDays(-1), "image/png");
        MainScene.Config.Current.Shop.DebugPictureUrl = shop.Server.Url("/debug.png");
        NewManager();

        foreach (var round in new[] { 1, 2 })
        {
            Input.OnKeyDown(Avalonia.Input.Key.D);
            // Runs between press and release, so the objects get a frame in which the key is down.
            shop.Engine.Frames();
            Input.OnKeyUp(Avalonia.Input.Key.D);
            // The log is never cleared, so the count has to equal the round: 1 after the first
            // press, 2 after the second.
            Assert.True(shop.Engine.RunUntil(() => shop.Engine.Log.Count(LogLevel.Info, "image downloaded. 12") == round, 3000));
        }

        // The second press asked only for a change (answered 304), so its picture came from the cache.
        Assert.Equal([false, true], shop.Server.RequestsTo("/debug.png").Select(r => r.Header("If-Modified-Since") is not null));
    }

    [AvaloniaFact]
    public void Each_main_scene_load_brings_one_new_update_cycle_that_the_screens_are_handed_and_that_answers_the_downloader()
    {
        using var scope = new EngineScope();
        MainScene.Initializers.Scenes.Register();
        // The callback is static and could still hold subscribers from elsewhere, which would
        // spoil the exact list checked below.
        Downloader.OnConnectionLost = null;

        SceneManager.LoadScene(MainScene.Initializers.SceneNames.MainScene);
        var first = MainScene.Initializers.ViewsInitializer.Instance!.DataUpdateManager;
        SceneManager.LoadScene(MainScene.Initializers.SceneNames.MainScene);
        var second = MainScene.Initializers.ViewsInitializer.Instance!.DataUpdateManager;

        Assert.NotNull(first);
        Assert.NotSame(first, second);
        // Single fails on two managers as well as on none, so the reload can't have left the first
        // one in the new scene.
        Assert.Same(second, SceneManager.ActiveScene!.Objects.Select(o => o.GetComponent<DataUpdateManager>()).Single(c => c is not null));
        // Only the new scene's cycle is attached: cancel, then the network message.
        Assert.Equal([nameof(DataUpdateManager.CancelDataUpdate), nameof(DataUpdateManager.ShowNoInternetMessage)], Downloader.OnConnectionLost!.GetInvocationList().Select(d => d.Method.Name));
        Assert.All(Downloader.OnConnectionLost!.GetInvocationList(), d => Assert.Same(second, d.Target));
        // Taking down the scene must detach its manager; a delegate with no subscribers left is
        // null.
        SceneManager.ResetAll();
        Assert.Null(Downloader.OnConnectionLost);
    }

    /// <summary>
    /// Prepares everything a cycle touches. The downloader's static callbacks are cleared last, so
    /// only managers created afterwards react to failures. For that reason NewManager comes after
    /// this call in the tests.
    /// </summary>
    private async Task<ShopScope> Start()
    {
        var shop = await ShopScope.StartAsync();
        shop.Server.WheelDisksJson = OneDisc;
        shop.Server.BrakeSystemsJson = OneBrake;
        _discs = new WheelDiscsSO(ModelJson.Read<List<WheelDisk>>("""[{"id":10,"name":"Built-in disc"}]""")!);
        _brakes = new BrakeSystemsSO(ModelJson.Read<List<BrakeSystem>>("""[{"id":20,"name":"Built-in brake"}]""")!);
        Managers.Initialize(_discs, _brakes);

        // Language changes are raised once there is a table, as in the main scene.
        Localization.Initialize(File.ReadAllText(Scenes.LanguageTablePath));
        ViewsController.Initialize([_messages], []);
        Downloader.OnConnectionLost = null;
        Downloader.OnServerConnectionFailure = null;
        return shop;
    }

    /// <summary>
    /// Adding the component to an object gives the manager its life cycle: it attaches to the
    /// callbacks, gets frames for its key check and can be destroyed through its GameObject.
    /// </summary>
    private static DataUpdateManager NewManager() => new GameObject("DataUpdateManager").AddComponent(new DataUpdateManager());
}
