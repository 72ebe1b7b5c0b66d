/*
 * Checks how VisualModelsManager turns a product's model file into a VisualModelInstance and how
 * long it keeps the result. Many tests first put a sample file at the product's cache path, so the
 * load needs no server; those about refetching run an ARShop and count its requests. Loading
 * finishes only while frames run, so the tests start GetVisualModel and pump the scene until its
 * task completes, mostly through Load. Failures are read from a null result, the error log and the
 * message popup.
 */
using System.Globalization;
using AR;
using Avalonia.Headless.XUnit;
using Engine.Graphics;
using Engine.Runtime;
using LogLevel = Engine.Runtime.LogLevel;

namespace KorvaltAR.Tests.AR;

public sealed class VisualModelsManagerTests
{
    /// <summary>
    /// Compared as a prefix, so the rest of the logged message can vary without changing the count.
    /// </summary>
    private const string ParseError = "Error while trying to parse material name: ";

    /// <summary>
    /// In the first row Spokes_1 and Lip_2 take entries 1 and 2, while Hub_default gets order 0 and
    /// supplies the default colour, leaving 2 customizable parts. In the third, Rim_7 keeps its own
    /// material but still records 7, and Hub_Default counts as neither default nor number: order 0,
    /// one parse error, 3 parts. Hubdefault2 shows that a number wins over the word default, giving
    /// entry 2 and no default colour.
    /// </summary>
    public static TheoryData<string, (string, string)[], string[], int[], bool, int, int> Conventions => new()
    {
        // name, renames in the sample disc (Spokes_1, Lip_2, Hub_default), slot materials after loading
        // ("list n" for disc-list entry n, else the file's own name), order, default colour, parts, parse errors
        { "as published", [], ["list 1", "list 2", "Hub_default"], [1, 2, 0], true, 2, 0 },
        { "Rim_2 takes entry 2", [("Lip_2", "Rim_2")], ["list 1", "list 2", "Hub_default"], [1, 2, 0], true, 2, 0 },
        { "beyond the list, 0, capital D", [("Lip_2", "Rim_7"), ("Spokes_1", "Spokes_0"), ("Hub_default", "Hub_Default")], ["Spokes_0", "Rim_7", "Hub_Default"], [0, 7, 0], false, 3, 1 },
        { "default with a number", [("Hub_default", "Hubdefault2")], ["list 1", "list 2", "list 2"], [1, 2, 2], false, 3, 0 },
    };

    [AvaloniaTheory]
    [MemberData(nameof(Conventions))]
    public void A_loaded_disc_takes_the_list_materials_its_slot_names_number(string name, (string, string)[] renames, string[] slots, int[] order, bool hasDefault, int parts, int parseErrors)
    {
        using var rig = new ARSceneRig();
        var product = WheelProducts.Disc("https://shop.invalid/media/models/convention.fbx", name);
        WheelProducts.CacheSample(product, "kf1.fbx", renames);

        var instance = Load(rig, product);

        var list = WheelScene.Customizer.DiscMaterials;
        var materials = instance.FirstRenderer!.SharedMaterials;
        // Slot names count from one and the list from zero, so one is added: DiscMaterials[0]
        // reads as "list 1".
        Assert.Equal(slots, materials.Select(m => list.Contains(m) ? $"list {list.ToList().IndexOf(m) + 1}" : m.Name));
        Assert.Equal(order, instance.MaterialsOrder);
        Assert.Equal(hasDefault, instance.HasDefaultColor);
        Assert.Equal(parts, instance.CustomizablePartsCount);
        // With a default slot the colour comes from the model, 0.08 grey; otherwise a slightly
        // darker 0.067 grey is expected, even for Hubdefault2, whose slot took a list entry.
        Assert.Equal(hasDefault ? new RgbaColor(0.08f, 0.08f, 0.08f) : new RgbaColor(0.067f, 0.067f, 0.067f), Rounded(instance.DefaultColor));
        Assert.Equal(parseErrors, rig.Scope.Log.Texts(LogLevel.Error).Count(t => t.StartsWith(ParseError, StringComparison.Ordinal)));
        Assert.Equal(name, instance.Instance.Name);
        Assert.False(instance.Instance.ActiveSelf);

        // The file's own materials that slots keep stay in the record; those replaced by list entries are gone.
        var kept = instance.Instance.GetComponentInChildren<global::Engine.Models.ModelAssets>()!.Assets.OfType<Material>();
        // Both sides are sorted by name, since only which materials are kept matters and not their
        // order.
        Assert.Equal(materials.Where(m => !list.Contains(m)).Select(m => m.Name).Order(), kept.Select(m => m.Name).Order());
    }

    [AvaloniaFact]
    public void The_same_product_object_is_answered_from_the_cache_and_announced_again_while_an_equal_copy_loads_anew()
    {
        using var rig = new ARSceneRig();
        var manager = WheelScene.ModelsManager;
        var product = WheelProducts.Disc("https://shop.invalid/media/models/cached.fbx", "Cached disc");
        WheelProducts.CacheSample(product, "kf1.fbx");
        var texts = new List<string>();
        var loaded = 0;
        manager.OnModelLoadingProgressChanged += texts.Add;
        // Both handlers are attached before the first load, because its progress texts and
        // announcement are raised while Load is still pumping frames.
        manager.OnModelLoaded += () => loaded++;

        var first = Load(rig, product);
        Assert.Equal(1, loaded);

        // "0" from the manager, "0" again from the load, then one percentage for every report of the loader.
        Assert.Equal(["0", "0"], texts.Take(2));
        // Formatted with the current culture, as the digits and spacing of a percentage differ
        // between cultures.
        Assert.Equal(string.Format(CultureInfo.CurrentCulture, "{0:P}", 1f), texts[^1]);
        Assert.All(texts.Skip(2), t => Assert.EndsWith("%", t, StringComparison.Ordinal));

        // Emptied so that a progress text from the second request would stand out. An answer from
        // memory raises OnModelLoaded but reports no progress.
        texts.Clear();
        Assert.Same(first, Load(rig, product));
        Assert.Equal(2, loaded);
        Assert.Empty(texts);
        Assert.Contains("Visual model for Cached disc WheelDisk  was already loaded", rig.Scope.Log.Texts(LogLevel.Info));

        // Same URL and name but a different object. The manager recognises a product by reference,
        // so this loads a second instance and the list grows to 2.
        var copy = WheelProducts.Disc(product.Models![0].URL, "Cached disc");
        Assert.NotSame(first, Load(rig, copy));
        Assert.Equal(2, manager.WheelDiscsVisualModels.Count);
    }

    [AvaloniaFact]
    public void The_31st_disc_evicts_the_oldest_and_a_mesh_that_a_wheel_still_wears_is_not_given_up()
    {
        using var rig = new ARSceneRig();
        var manager = WheelScene.ModelsManager;
        var wheel = WheelScene.PlaceWheel(rig);
        var brake = WheelProducts.Brake("https://shop.invalid/media/models/brake.fbx");
        WheelProducts.CacheSample(brake, "b4.fbx");
        Load(rig, brake);

        // All 32 discs share one URL and therefore one cache path, so a single CacheSample serves
        // them all while each object still counts as its own product. Thirty fill the list, and
        // the last two cause one eviction each.
        var discs = Enumerable.Range(0, 32).Select(i => WheelProducts.Disc("https://shop.invalid/media/models/many.fbx", $"Disc {i}")).ToList();
        WheelProducts.CacheSample(discs[0], "kf1.fbx");
        // The first disc goes through the customizer instead of Load, so that the placed wheel
        // wears its mesh when the eviction comes.
        var worn = WheelScene.Customizer.ChangeMeshAsync(discs[0]);
        Assert.True(WheelScene.RunUntil(rig, () => worn.IsCompleted));
        var instances = new List<VisualModelInstance> { manager.WheelDiscsVisualModels[0] };
        Assert.Same(instances[0].Mesh, wheel.DiskMesh);

        // Discs 1 to 29 join disc 0 to make exactly 30, which the list holds without evicting.
        foreach (var disc in discs.Skip(1).Take(29))
        {
            instances.Add(Load(rig, disc));
        }

        Assert.Equal(30, manager.WheelDiscsVisualModels.Count);
        instances.Add(Load(rig, discs[30]));
        Assert.Equal(30, manager.WheelDiscsVisualModels.Count);
        Assert.DoesNotContain(instances[0], manager.WheelDiscsVisualModels);
        // Entries stay in loading order, so after the eviction the second disc has moved to the
        // front and is next to go.
        Assert.Same(instances[1], manager.WheelDiscsVisualModels[0]);
        Assert.True(instances[0].Instance.Destroyed);
        // The evicted instance may have let go of its mesh: a null Mesh fails the pattern and
        // passes here. What must hold is that the mesh on the wheel is not released.
        Assert.False(instances[0].Mesh is { IsReleased: true } || wheel.DiskMesh!.IsReleased);

        // The next eviction: a mesh nobody wears is given up.
        var secondMesh = instances[1].Mesh!;
        // The mesh reference was taken before this load, because the evicted instance need not
        // hold it afterwards.
        Load(rig, discs[31]);
        Assert.True(secondMesh.IsReleased);
        // Brake systems are kept in a list of their own, so 32 discs do not push out the one brake
        // loaded at the start.
        Assert.Single(manager.BrakeSystemsVisualModels);
    }

    [AvaloniaFact]
    public void A_product_without_model_files_yields_nothing_and_announces_nothing()
    {
        using var rig = new ARSceneRig();
        var product = Models.Json.ModelJson.Read<Models.MainModels.WheelDisk>("""{"id": 1, "name": "No model"}""")!;
        var loaded = 0;
        WheelScene.ModelsManager.OnModelLoaded += () => loaded++;

        var task = WheelScene.ModelsManager.GetVisualModel(product);

        // No frame has run since the call, so the null answer has to be ready at once, without
        // starting a load.
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Null(task.Result);
        Assert.Equal(0, loaded);
    }

    [AvaloniaFact]
    public async Task An_unreadable_cached_file_is_dropped_and_fetched_again_and_a_model_the_shop_lacks_says_something_went_wrong()
    {
        using var rig = new ARSceneRig();
        await using var shop = await ARShop.StartAsync(rig);
        var product = WheelProducts.Disc(shop.Serve("kf1.fbx", "kf1.fbx"), "Refetched disc");
        // Text at the cache path makes the load try the local file first and fail on it, which is
        // what leads to the download.
        File.WriteAllText(WheelProducts.CachePath(product), "not a model");

        var instance = Load(rig, product);

        Assert.Equal(3, instance.MaterialsOrder.Length);
        // Exactly one request shows that the file was fetched once after the failure, and the next
        // check shows that the good bytes replaced the text on disk.
        Assert.Single(shop.Server.RequestsTo("/media/models/kf1.fbx"));
        Assert.Equal(File.ReadAllBytes(Support.ModelLoads.SampleModel("kf1.fbx")), File.ReadAllBytes(WheelProducts.CachePath(product)));
        Assert.False(ARSceneRig.Shown("MessagePopup"));

        var missing = WheelProducts.Disc(shop.Server.Url("/media/models/none.fbx"), "Missing disc");
        var loaded = 0;
        WheelScene.ModelsManager.OnModelLoaded += () => loaded++;
        var task = WheelScene.ModelsManager.GetVisualModel(missing);
        Assert.True(WheelScene.RunUntil(rig, () => task.IsCompleted));
        rig.Settle();

        Assert.Null(task.Result);
        Assert.Equal(0, loaded);
        Assert.Contains("Model downloading failed", rig.Scope.Log.Texts(LogLevel.Error));
        Assert.True(ARSceneRig.Shown("MessagePopup"));
        Assert.Equal("Something went wrong. Please try again later", ARSceneRig.Element<Avalonia.Controls.TextBlock>("Message").Text);
        // Only the refetched disc is listed; the failed load left no entry behind.
        Assert.Single(WheelScene.ModelsManager.WheelDiscsVisualModels);
    }

    /// <summary>
    /// The texts are also keys: the test compares them to choose the cached bytes and the manager.
    /// A text it does not know would get the intact sample and the scene's own manager.
    /// </summary>
    public static TheoryData<string, bool> CachedFileFailures => new()
    {
        // how the cached file's load fails; whether that proves the file bad (it is dropped and fetched again)
        { "Assimp refuses it", true },
        { "the importer runs into its memory bound", false },
        { "the import takes too long", false },
    };

    [AvaloniaTheory]
    [MemberData(nameof(CachedFileFailures))]
    public async Task Only_a_cached_file_proven_bad_is_fetched_again_and_one_the_importer_failed_on_is_kept(string failure, bool provenBad)
    {
        using var rig = new ARSceneRig();
        await using var shop = await ARShop.StartAsync(rig);
        var product = WheelProducts.Disc(shop.Serve("kept.fbx", "kf1.fbx"), "Kept disc");
        var sample = File.ReadAllBytes(Support.ModelLoads.SampleModel("kf1.fbx"));
        // The first case cuts the sample to its first 20,000 bytes. The second holds one triangle
        // but declares a billion indices; in FBX the last index of a polygon is stored as its
        // bitwise complement, so -3 means vertex 2. The remaining case keeps the whole file and
        // fails only through the zero timeout.
        var cached = failure switch
        {
            "Assimp refuses it" => sample[..20000],
            "the importer runs into its memory bound" => Support.BinaryFbx.Mesh(Support.BinaryFbx.Triangle(), [0, 1, -3], declaredIndexCount: 1_000_000_000),
            _ => sample,
        };
        File.WriteAllBytes(WheelProducts.CachePath(product), cached);

        // A manager whose imports time out at once: the good cached file isn't to blame.
        var manager = failure == "the import takes too long"
            ? new GameObject("Impatient").AddComponent(new VisualModelsManager(new global::Engine.Models.ModelLoaderOptions { ImportTimeout = TimeSpan.Zero }, WheelScene.Customizer))
            : WheelScene.ModelsManager;
        var task = manager.GetVisualModel(product);
        Assert.True(WheelScene.RunUntil(rig, () => task.IsCompleted, frames: 3000));
        rig.Settle();

        // A file proven bad ends in a model, one request, the sample on disk and no popup.
        // Otherwise the result is null, nothing is requested, the cached bytes stay as they were
        // and the popup appears.
        Assert.Equal(provenBad, task.Result is not null);
        Assert.Equal(provenBad ? 1 : 0, shop.Server.RequestsTo("/media/models/kept.fbx").Count);
        Assert.Equal(provenBad ? sample : cached, File.ReadAllBytes(WheelProducts.CachePath(product)));
        Assert.Equal(!provenBad, ARSceneRig.Shown("MessagePopup"));
    }

    [AvaloniaFact]
    public async Task A_progress_report_from_another_thread_reaches_the_loading_popup_on_the_main_thread()
    {
        using var rig = new ARSceneRig();
        var onMainThread = new List<bool>();
        // The path leads to no file, so the load ends by itself with an error and OnProgress can
        // then be called by hand.
        var load = new LoadModelTask(new global::Engine.Models.ModelLoaderOptions(), Path.Combine(rig.Scope.Root, "none.fbx"), [], _ => onMainThread.Add(MainThread.IsCurrent));
        Assert.True(WheelScene.RunUntil(rig, () => load.LoadTask.IsCompleted));
        // Drops whatever the load itself reported, leaving only the report sent from the other
        // thread to be counted.
        onMainThread.Clear();

        await Task.Run(() => load.OnProgress(null!, 0.5f));
        // The report is handed over to the main thread and arrives when frames run; without them
        // the list would still be empty.
        rig.Scope.Frames();

        Assert.Equal([true], onMainThread);
        Assert.Contains(rig.Scope.Log.Texts(LogLevel.Error), t => t.StartsWith("An error occurred while loading your Model: ", StringComparison.Ordinal));
        Assert.Contains("Load failed", rig.Scope.Log.Texts(LogLevel.Error));
    }

    [AvaloniaFact]
    public void A_load_cut_short_by_the_scenes_end_yields_nothing_and_keeps_the_cached_file()
    {
        using var rig = new ARSceneRig();
        var product = WheelProducts.Disc("https://shop.invalid/media/models/left.fbx", "Left behind");
        WheelProducts.CacheSample(product, "kf1.fbx");
        var task = WheelScene.ModelsManager.GetVisualModel(product);

        // No frame is run between the request and this scene change, so the load is caught under
        // way. Its task must still complete, or whoever awaits it would hang.
        global::Engine.Runtime.SceneManager.LoadScene(MainScene.Initializers.SceneNames.AR);
        Assert.True(rig.Scope.RunUntil(() => task.IsCompleted, frames: 3000));

        Assert.Null(task.Result);
        Assert.True(File.Exists(WheelProducts.CachePath(product)));
        // Ending the scene is not treated as a failed load: nothing is logged as an error, no
        // popup opens, and the file is not dropped as a bad one would be.
        Assert.Empty(rig.Scope.Log.Texts(LogLevel.Error));
        Assert.False(ARSceneRig.Shown("MessagePopup"));
    }

    /// <summary>Runs the scene until the manager answered; the instance it answered.</summary>
    internal static VisualModelInstance Load(ARSceneRig rig, Models.MainModels.Model product)
    {
        var task = WheelScene.ModelsManager.GetVisualModel(product);
        Assert.True(WheelScene.RunUntil(rig, () => task.IsCompleted, frames: 3000), $"{product.Name} did not load");
        // A null result becomes an exception carrying the logged errors, so a test that needs the
        // model stops here with the reason instead of failing later on a null.
        return task.Result ?? throw new InvalidOperationException($"{product.Name} was not loaded: {string.Join("\n", rig.Scope.Log.Texts(LogLevel.Error))}");
    }

    /// <summary>
    /// Three decimals absorb float noise from the import yet keep 0.067 and 0.08 apart.
    /// </summary>
    private static RgbaColor Rounded(RgbaColor c) => new(MathF.Round(c.R, 3), MathF.Round(c.G, 3), MathF.Round(c.B, 3), MathF.Round(c.A, 3));
}
