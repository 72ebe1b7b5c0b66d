/*
 * Loads a model from a test server through TestModelDownloading and checks both endings: a model
 * under the parent, or null with logged errors and nothing attached. Adding the component to a
 * GameObject leads to its LoadTask, which advances as the test runs engine frames. Each test
 * therefore runs frames until the task completes and only then awaits it. Temporary files are
 * listed before and after a load, and the two lists must match whether it succeeds or fails.
 */
using AR;
using Avalonia.Headless.XUnit;
using Engine.Graphics;
using Engine.Models;
using Engine.Runtime;
using KorvaltAR.Tests.Support;
using LogLevel = Engine.Runtime.LogLevel;

namespace KorvaltAR.Tests.AR;

public sealed class TestModelDownloadingTests
{
    /// <summary>
    /// Its name lacks the space of the file's "part 1", so a list of names shows which slots were
    /// replaced.
    /// </summary>
    private static readonly Material Part1 = new("Part1");

    [AvaloniaFact]
    public async Task The_shops_model_loads_under_the_parent_through_a_temporary_file_and_keeps_every_material_a_slot_holds()
    {
        await using var shop = await ShopScope.StartAsync();
        shop.Server.AddFile("/media/models/m10.fbx", File.ReadAllBytes(ModelLoads.SampleModel("m10.fbx")), DateTimeOffset.UnixEpoch);
        var parent = new GameObject("Models");
        // Taken before the component exists, so files already in the temporary folder don't count
        // against this load.
        var temporary = TemporaryModels();
        var test = new GameObject("TestModelDownloading").AddComponent(new TestModelDownloading(shop.Server.Url("/media/models/m10.fbx"), parent, Part1));
        // The pattern also covers a LoadTask that is still null, so the wait can begin before the
        // load does.
        Assert.True(shop.Engine.RunUntil(() => test.LoadTask is { IsCompleted: true }, frames: 3000));

        var model = Assert.IsType<GameObject>(await test.LoadTask!);
        Assert.Equal("test disc", model.Name);
        Assert.Same(parent.Transform, model.Transform.Parent);
        var renderer = model.GetComponentInChildren<MeshRenderer>()!;
        var assets = model.GetComponentInChildren<ModelAssets>()!;

        // None of the sample's slots is "part 1": every slot keeps the file's own material, still recorded.
        Assert.All(renderer.SharedMaterials, m => Assert.Contains(m!, assets.Assets));
        Assert.Contains("Materials loaded. Model fully loaded.", shop.Engine.Log.Texts(LogLevel.Info));
        Assert.Equal(temporary, TemporaryModels());
        Assert.DoesNotContain(shop.Engine.Log.Texts(LogLevel.Error), IsLoadFailure);
    }

    /// <summary>
    /// The first three addresses are refused for their form: empty, plain http and a file path. The
    /// other two reach the server, where one file is missing and the other has 1001 bytes, one more
    /// than the cap of 1000 set below.
    /// </summary>
    [AvaloniaTheory]
    [InlineData("", "No test model address: set Development:TestModelUrl to an https address")]
    [InlineData("http://localhost/model.fbx", "The test model address is not an https address; nothing is downloaded")]
    [InlineData("file:///etc/passwd", "The test model address is not an https address; nothing is downloaded")]
    [InlineData("https://HOST/missing.fbx", "The test model download failed: 404 NotFound")]
    [InlineData("https://HOST/big.fbx", "The test model is larger than 1000 bytes; it isn't downloaded")]
    public async Task An_address_that_is_not_https_a_failed_request_or_a_model_past_the_cap_loads_nothing(string url, string error)
    {
        await using var shop = await ShopScope.StartAsync();
        shop.Server.AddFile("/big.fbx", new byte[1001], DateTimeOffset.UnixEpoch);
        var parent = new GameObject("Models");
        var temporary = TemporaryModels();
        var options = new ModelLoaderOptions { MaxFileSize = 1000 };
        // The server's host is known only once it runs, while attribute data must be constant, so
        // HOST is filled in here.
        var test = new GameObject("TestModelDownloading").AddComponent(new TestModelDownloading(url.Replace("HOST", shop.Server.Host, StringComparison.Ordinal), parent, Part1, options));
        Assert.True(shop.Engine.RunUntil(() => test.LoadTask is { IsCompleted: true }));

        Assert.Null(await test.LoadTask!);
        // Exactly two lines in this order: the particular reason, then the general "Load failed".
        Assert.Equal([error, "Load failed"], shop.Engine.Log.Texts(LogLevel.Error).Where(IsLoadFailure));
        Assert.Empty(parent.Transform.Children);
        Assert.Equal(temporary, TemporaryModels());
        Assert.Empty(shop.Server.RequestsTo("/model.fbx"));
    }

    [AvaloniaFact]
    public async Task A_model_whose_body_stalls_ends_as_a_failed_load_and_leaves_no_temporary_file()
    {
        await using var shop = await ShopScope.StartAsync();
        shop.Server.Always("/media/models/stalled.fbx", SlowBody.Reply());
        var parent = new GameObject("Models");
        var temporary = TemporaryModels();
        var test = new GameObject("TestModelDownloading").AddComponent(new TestModelDownloading(shop.Server.Url("/media/models/stalled.fbx"), parent, Part1));
        // Each step gives the network 10 ms of real time, then runs one frame of 5 s on the
        // engine's clock. The 30 s without data thus take about six frames instead of half a
        // minute of waiting, and the limit of 100 steps keeps a load that never ends from hanging
        // the test.
        for (var step = 0; step < 100 && test.LoadTask is not { IsCompleted: true }; step++)
        {
            Thread.Sleep(10);
            shop.Engine.Frames(1, TimeSpan.FromSeconds(5));
        }

        // Checked before the await below, which would otherwise wait on a task that no further
        // frames move forward.
        Assert.True(test.LoadTask is { IsCompleted: true }, "the download is still reading");
        Assert.Null(await test.LoadTask!);
        Assert.Equal(["The test model download failed: TimeoutException: The download stalled: nothing came for 30 s.", "Load failed"], shop.Engine.Log.Texts(LogLevel.Error).Where(IsLoadFailure));
        Assert.Empty(parent.Transform.Children);
        Assert.Equal(temporary, TemporaryModels());
    }

    [Fact]
    public void Only_the_material_named_part_1_becomes_the_scenes_part_material()
    {
        using var scope = new EngineScope();
        // Not added to a GameObject: the mapping is called directly, and the address is only there
        // to fill the constructor.
        var test = new TestModelDownloading("https://localhost/m.fbx", new GameObject("Models"), Part1);
        // Both "part 1" and its "(Instance)" form must match, while "part 10", which merely begins
        // the same way, must not. An empty slot stays null.
        Material?[] slots = [new("part 1"), new("part 1 (Instance)"), new("part 10"), null, new("Hub_default")];
        // Replaces entries in the array it is given, so the result is read from the same slots.
        test.MapMaterials(slots);
        Assert.Equal(["Part1", "Part1", "part 10", null, "Hub_default"], slots.Select(m => m?.Name));
    }

    /// <summary>A line of the download or the load; other tests' leftovers (the shop asked after their end) don't count.</summary>
    internal static bool IsLoadFailure(string line) =>
        line is "Load failed" || line.StartsWith("An error occurred while loading", StringComparison.Ordinal) || line.StartsWith("The test model", StringComparison.Ordinal) || line.StartsWith("No test model", StringComparison.Ordinal);

    /// <summary>
    /// The temporary folder is shared with other programs and runs, so only names with this prefix
    /// are listed, and callers compare two listings rather than expect none.
    /// </summary>
    private static string[] TemporaryModels() => Directory.GetFiles(Path.GetTempPath(), "korvaltar-test-model-*");
}
