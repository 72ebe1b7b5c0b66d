/*
 * Checks what WheelCustomizer does to the wheels: sizes, colours, material types, and the meshes
 * of disc and brake products. Changes go to the currently selected part, except that a product's
 * own kind decides which part it dresses. Tests place a wheel, call ChangeMeshAsync, mostly
 * through Apply, and run frames until the change is done; the product's model is put in the
 * manager's list, in the file cache or on a local shop beforehand. The list materials are shared
 * assets that outlive a scene, so their look has to be restored when it ends.
 */
using System.Numerics;
using AR;
using Avalonia.Headless.XUnit;
using Engine.Graphics;
using KorvaltAR.Tests.Support;
using MainScene.Initializers;
using static AR.WheelCustomizer;
using LogLevel = Engine.Runtime.LogLevel;

namespace KorvaltAR.Tests.AR;

public sealed class WheelCustomizerTests
{
    private static readonly RgbaColor Red = new(1, 0, 0);

    [AvaloniaFact]
    public void A_new_wheel_keeps_the_template_meshes_with_the_21_inch_disc_and_a_size_value_scales_as_that_many_inches()
    {
        using var rig = new ARSceneRig();
        var wheel = WheelScene.PlaceWheel(rig);
        var customizer = WheelScene.Customizer;

        Assert.Same(WheelSceneAssets.Shared.DefaultDiskMesh, wheel.DiskMesh);
        // The disc scale is inches x 0.0254 + 0.04: 21 inches give 0.5334 + 0.04 = 0.5734, and the
        // 18 set below gives 0.4972.
        AssertScale(0.5734f, wheel.DiskTransform);
        // The tyre adds two sidewalls to the disc's diameter in X and Y only; its Z follows the
        // disc. The 0.153 here equals a profile of 30: 2 x 2.55 x 30 / 1000.
        AssertNear(new Vector3(0.5734f + 0.153f, 0.5734f + 0.153f, 0.5734f), wheel.RimTransform.LocalScale);
        AssertScale(0.3f, wheel.BrakeSystemDiskTransform);
        // The support sits half the brake disc's diameter from the axis, on the negative X side:
        // 0.3 / 2 = 0.15.
        AssertNear(new Vector3(-0.15f, 0, 0), wheel.BrakeSystemSupportTransform.LocalPosition);

        customizer.ChangeSize(18);
        AssertScale(0.4972f, wheel.DiskTransform);

        // The tyre takes the value as its profile: sidewall 2.55 x 45 / 1000 m.
        customizer.ChangeCustomizedPart(CustomizablePartType.TIRE);
        customizer.ChangeSize(45);
        // Two sidewalls of 0.11475 make 0.2295. The disc part stays at the 0.4972 set before,
        // because the value went to the tyre.
        AssertNear(new Vector3(0.4972f + 0.2295f, 0.4972f + 0.2295f, 0.4972f), wheel.RimTransform.LocalScale);

        customizer.ChangeCustomizedPart(CustomizablePartType.BRAKE_SYSTEM);
        customizer.ChangeSize(24);
        // With the brake system current the value does not reach the disc; 24 inches would have
        // made it 0.6496.
        AssertScale(0.4972f, wheel.DiskTransform);
    }

    [AvaloniaFact]
    public void Colours_go_to_the_current_parts_list_material_and_never_to_the_tyre()
    {
        using var rig = new ARSceneRig();
        var customizer = WheelScene.Customizer;
        var discs = customizer.DiscMaterials;
        var brakes = customizer.BrakeSystemsMaterials;
        // ToList takes the colours now; left lazy, the query would read the materials again at
        // each comparison and match whatever they had become.
        var before = discs.Concat(brakes).Select(m => m.Color).ToList();
        var allParts = new List<bool>();
        customizer.OnCustomizeAllPartsChanged += allParts.Add;

        customizer.ChangeCustomizedPart(CustomizablePartType.TIRE);
        customizer.ChangeColor(Red);
        Assert.Equal(before, discs.Concat(brakes).Select(m => m.Color));

        customizer.ChangeCustomizedPart(CustomizablePartType.DISC);
        // The index counts from zero, so 1 is the second of the three disc materials.
        customizer.ChangeCustomizedMaterial(1);
        customizer.ChangeColor(Red);
        Assert.Equal([before[0], Red, before[2]], discs.Select(m => m.Color));
        // Picking a single material announces that customise-all is off. The later calls add true
        // for switching it on and false for the pick of index 5.
        Assert.Equal([false], allParts);

        customizer.CustomizeAllPartsAtOnce(true);
        customizer.ChangeColor(Red);
        Assert.All(discs, m => Assert.Equal(Red, m.Color));

        // Customise-all plays no part for the brake system; an index outside its list changes nothing.
        customizer.ChangeCustomizedPart(CustomizablePartType.BRAKE_SYSTEM);
        customizer.ChangeColor(new RgbaColor(0, 0, 1));
        // Index 1, picked while the disc was current, still applies after the switch to the brake
        // system, so its second material takes the blue.
        Assert.Equal([brakes[0].Color, new RgbaColor(0, 0, 1)], brakes.Select(m => m.Color));
        customizer.ChangeCustomizedMaterial(5);
        customizer.ChangeColor(Red);
        Assert.Equal(new RgbaColor(0, 0, 1), brakes[1].Color);
        Assert.Equal([false, true, false], allParts);
    }

    [AvaloniaFact]
    public void The_list_materials_get_their_first_colours_and_the_gloss_back_when_the_scene_ends()
    {
        using var rig = new ARSceneRig();
        var customizer = WheelScene.Customizer;
        var assets = WheelSceneAssets.Shared;
        var materials = customizer.DiscMaterials.Concat(customizer.BrakeSystemsMaterials).ToList();
        // Colours are saved before any change, and the material objects are kept so that the same
        // ones can be read after the scene is gone.
        var colours = materials.Select(m => m.Color).ToList();

        // Turned on so that the red reaches all the disc materials and each of them has something
        // to restore.
        customizer.CustomizeAllPartsAtOnce(true);
        customizer.ChangeColor(Red);
        customizer.ChangeMaterialsType(CustomizableMaterialType.MATTE);
        customizer.ChangeCustomizedPart(CustomizablePartType.BRAKE_SYSTEM);
        customizer.ChangeColor(Red);
        customizer.ChangeMaterialsType(CustomizableMaterialType.CHROMIUM);
        // A material type goes to the current part only: the discs stay matte after the brake
        // system turns chromium.
        Assert.Equal(assets.MatteExample.Glossiness, customizer.DiscMaterials[0].Glossiness);
        Assert.Equal(assets.ChromiumExample.Metallic, customizer.DefaultBrakeSystemMaterial.Metallic);

        // The scene ends (here by starting anew); the next customizer finds the first look.
        global::Engine.Runtime.SceneManager.LoadScene(SceneNames.AR);

        Assert.Equal(colours, materials.Select(m => m.Color));
        // Colours return to their own first values, but metallic and glossiness return to those of
        // the gloss example, for the two default materials as well.
        Assert.All(materials.Append(assets.DefaultDiscMaterial).Append(assets.DefaultBrakeSystemMaterial), m =>
        {
            Assert.Equal(assets.GlossExample.Metallic, m.Metallic);
            Assert.Equal(assets.GlossExample.Glossiness, m.Glossiness);
        });
    }

    /// <summary>
    /// An order number n from 1 up takes the list's nth material. Zero takes the default material
    /// when the model has a default colour and otherwise keeps the model's own. So 1, 0, 7 without
    /// a default becomes Disc_1, own 1, own 2, as 7 lies beyond the list.
    /// </summary>
    public static TheoryData<string, int[], bool, string[]> Dressings => new()
    {
        // name, the model's order, whether it has a default colour, the wheel's disc slots after the change
        { "orders 1, 0, 2 with a default colour", [1, 0, 2], true, ["Disc_1", "DiscDefault", "Disc_2"] },
        { "0 without a default colour and 7 beyond the list keep their own", [1, 0, 7], false, ["Disc_1", "own 1", "own 2"] },
    };

    [AvaloniaTheory]
    [MemberData(nameof(Dressings))]
    public void A_disc_model_dresses_every_wheel_with_the_list_entries_its_order_names(string name, int[] order, bool hasDefault, string[] slots)
    {
        using var rig = new ARSceneRig();
        var first = WheelScene.PlaceWheel(rig);
        var disc = WheelProducts.Disc("https://shop.invalid/media/models/dressed.fbx", name);
        var instance = WheelProducts.Instance(disc, 2, order, hasDefault ? new RgbaColor(0.2f, 0.3f, 0.4f) : null, "own 0", "own 1", "own 2");
        // Listed by hand, so the manager answers from memory for this product object and no file
        // is read.
        WheelScene.ModelsManager.WheelDiscsVisualModels.Add(instance);
        var updates = 0;
        WheelScene.Customizer.CurrentVisual3DModelUpdated += () => updates++;

        Apply(rig, disc);

        Assert.Equal(slots, first.DiskMaterials.Select(m => m.Name));
        Assert.Same(instance.Mesh, first.DiskMesh);
        Assert.Equal(1, updates);
        Assert.Same(instance, WheelScene.Customizer.SelectedVisualModelInstance);
        if (hasDefault)
        {
            // The model's default colour is written to the shared default material, the one its
            // zero slot now wears.
            Assert.Equal(new RgbaColor(0.2f, 0.3f, 0.4f), WheelSceneAssets.Shared.DefaultDiscMaterial.Color);
        }

        // Another wheel gets the current sizes, then the same mesh and materials.
        var second = WheelScene.PlaceAnotherWheel(rig);
        // A new wheel is dressed over the following frames and not within the call that places it,
        // hence the wait.
        Assert.True(WheelScene.RunUntil(rig, () => second.DiskMesh == instance.Mesh));
        Assert.Equal(first.DiskMaterials, second.DiskMaterials);
        Assert.Empty(rig.Scope.Log.Texts(LogLevel.Error));
    }

    [AvaloniaFact]
    public void A_brake_system_takes_its_diameter_and_the_colour_panel_reads_the_parts_of_the_current_part()
    {
        using var rig = new ARSceneRig();
        var wheel = WheelScene.PlaceWheel(rig);
        var customizer = WheelScene.Customizer;
        var disc = WheelProducts.Disc("https://shop.invalid/media/models/d.fbx");
        var brake = WheelProducts.Brake("https://shop.invalid/media/models/b.fbx", diameter: 380);
        var discModel = WheelProducts.Instance(disc, 2, [1, 2, 0], new RgbaColor(0, 0, 0), "a", "b", "c");
        var brakeModel = WheelProducts.Instance(brake, 3, [1, 2, 0, 0], null, "a", "b", "c", "d");
        WheelScene.ModelsManager.WheelDiscsVisualModels.Add(discModel);
        WheelScene.ModelsManager.BrakeSystemsVisualModels.Add(brakeModel);

        Apply(rig, disc);
        Apply(rig, brake);

        // Product diameters are in millimetres and scales in metres: 380 gives 0.38, and the
        // support moves to half of it, -0.19.
        AssertScale(0.38f, wheel.BrakeSystemDiskTransform);
        AssertNear(new Vector3(-0.19f, 0, 0), wheel.BrakeSystemSupportTransform.LocalPosition);
        Assert.Same(brakeModel.Mesh, wheel.BrakeSystemSupportMesh);
        // The brake was applied last, but the disc is still the current part, so its model is the
        // one selected. Only changing the part switches to the brake's model.
        Assert.Same(discModel, customizer.SelectedVisualModelInstance);
        customizer.ChangeCustomizedPart(CustomizablePartType.BRAKE_SYSTEM);
        Assert.Same(brakeModel, customizer.SelectedVisualModelInstance);

        // The plain support comes back when the brake system doesn't fit; its disc keeps the product's size.
        customizer.ResetBrakesSystemMeshToDefault();
        Assert.Same(WheelSceneAssets.Shared.DefaultBrakeSystemSupportMesh, wheel.BrakeSystemSupportMesh);
        AssertScale(0.38f, wheel.BrakeSystemDiskTransform);
    }

    [AvaloniaTheory]
    [InlineData("b4.fbx")]
    [InlineData("b6.fbx")]
    [InlineData("the plain caliper")]
    public void A_brake_model_grips_the_edge_of_the_brake_disc_round_the_wheel_s_axis_at_every_diameter(string sample)
    {
        using var rig = new ARSceneRig();
        var wheel = WheelScene.PlaceWheel(rig);

        foreach (var diameter in new[] { 250, 300, 380, 420 })
        {
            // The diameter is part of the URL, so each pass has its own product and cache path and
            // cannot be answered with the model of the pass before.
            var brake = WheelProducts.Brake($"https://shop.invalid/media/models/{diameter}-{sample}", diameter);
            // "the plain caliper" names no file: that case loads b4.fbx to get the product's
            // diameter applied, then swaps its mesh for the default support.
            WheelProducts.CacheSample(brake, sample.EndsWith(".fbx", StringComparison.Ordinal) ? sample : "b4.fbx");
            Apply(rig, brake);
            if (!sample.EndsWith(".fbx", StringComparison.Ordinal))
            {
                WheelScene.Customizer.ResetBrakesSystemMeshToDefault();
            }

            // In the brake's own frame, whose origin is on the wheel's axis, where the brake disc turns: the
            // caliper spans the disc's edge on the line through the axis and stays near it at every size.
            var edge = diameter * 0.001f / 2;
            var filter = wheel.BrakeSystemSupportTransform.GameObject.GetComponentInChildren<MeshFilter>()!;
            var frame = wheel.BrakeSystemDiskTransform.Parent!;
            // Vertices go from the mesh to the world and then into the brake's frame, so where the
            // wheel stands and how it is turned drop out.
            var points = filter.SharedMesh!.Vertices.Select(v => frame.InverseTransformPoint(filter.Transform.TransformPoint(v))).ToArray();
            var bounds = Bounds.Around(points);
            AssertScale(diameter * 0.001f, wheel.BrakeSystemDiskTransform);
            // The caliper must reach across the edge on the negative X side. At 300 mm the edge is
            // at -0.15, so one end lies beyond it and the other nearer the axis.
            Assert.True(bounds.Min.X < -edge && bounds.Max.X > -edge, $"{sample} at {diameter} mm: {bounds.Min.X}..{bounds.Max.X} across {-edge}");
            // Limits the reach to 4 cm outside the edge and 8 cm inwards: at 300 mm, between -0.19
            // and -0.07. A caliper left at one fixed place would fail at some diameter.
            Assert.True(bounds.Min.X > -edge - 0.04f && bounds.Max.X < -edge + 0.08f, $"{sample} at {diameter} mm: {bounds.Min.X}..{bounds.Max.X} near {-edge}");
            // The middle may be off the line through the axis by less than a millimetre in Y.
            Assert.True(MathF.Abs(bounds.Center.Y) < 1e-3f, $"{sample} at {diameter} mm: {bounds.Center.Y}");
        }
    }

    [AvaloniaFact]
    public async Task Of_two_overlapping_choices_the_later_stays_on_the_wheels_even_when_the_earlier_loads_last()
    {
        using var rig = new ARSceneRig();
        await using var shop = await ARShop.StartAsync(rig);
        var wheel = WheelScene.PlaceWheel(rig);
        var release = new TaskCompletionSource();
        // The reply is held until the test completes the release task, which fixes the order of
        // arrival without relying on timing.
        shop.Server.Always("/media/models/slow.fbx", new ShopReply(200, Bytes: File.ReadAllBytes(ModelLoads.SampleModel("kf1.fbx"))) { Hold = release.Task });
        var slow = WheelProducts.Disc(shop.Server.Url("/media/models/slow.fbx"), "Slow A");
        var cached = WheelProducts.Disc("https://shop.invalid/media/models/cached-b.fbx", "Cached B");
        WheelProducts.CacheSample(cached, "m10.fbx");

        var a = WheelScene.Customizer.ChangeMeshAsync(slow);
        // Started while the first choice is still waiting for its reply, so this is the later
        // choice although it finishes first.
        var b = WheelScene.Customizer.ChangeMeshAsync(cached);
        Assert.True(WheelScene.RunUntil(rig, () => b.IsCompleted));
        var shownB = wheel.DiskMesh;
        // Only B is in the list, which proves the slow model had not arrived when the wheel's mesh
        // was noted.
        Assert.Equal("Cached B", WheelScene.ModelsManager.WheelDiscsVisualModels.Single().Name);

        release.SetResult();
        Assert.True(WheelScene.RunUntil(rig, () => a.IsCompleted));

        // A's task completes too, but its result must not reach the wheels or replace the current
        // product.
        Assert.Same(shownB, wheel.DiskMesh);
        Assert.Same(cached, WheelScene.Customizer.CurrentWheelDisk);
        Assert.Contains("Slow A was loaded after a later choice; the wheels keep the later one", rig.Scope.Log.Texts(LogLevel.Info));

        // A later wheel is dressed in B as well.
        var second = WheelScene.PlaceAnotherWheel(rig);
        Assert.True(WheelScene.RunUntil(rig, () => second.DiskMesh == shownB));
    }

    [AvaloniaTheory]
    [InlineData("disc")]
    [InlineData("brake")]
    public async Task A_wheel_spawned_while_the_next_choice_loads_wears_the_last_product_when_that_load_fails(string kind)
    {
        using var rig = new ARSceneRig();
        await using var shop = await ARShop.StartAsync(rig);
        var first = WheelScene.PlaceWheel(rig);
        Models.MainModels.Model worn = kind == "disc"
            ? WheelProducts.Disc("https://shop.invalid/media/models/worn.fbx", "Worn")
            : WheelProducts.Brake("https://shop.invalid/media/models/worn.fbx", diameter: 380, name: "Worn");
        WheelProducts.CacheSample(worn, kind == "disc" ? "m10.fbx" : "b4.fbx");
        Apply(rig, worn);
        (Mesh? Mesh, Material[] Materials) Part(WheelView wheel) => kind == "disc" ? (wheel.DiskMesh, wheel.DiskMaterials) : (wheel.BrakeSystemSupportMesh, wheel.BrakeSystemSupportMaterials);
        // Noted before the next choice begins, as what both wheels must wear at the end. Part
        // reads the disc or the brake support, depending on the case.
        var (wornMesh, wornMaterials) = Part(first);

        var release = new TaskCompletionSource();
        // The 404 is also held back, so the second wheel is sure to be placed while the choice is
        // pending.
        shop.Server.Always("/media/models/gone.fbx", new ShopReply(404) { Hold = release.Task });
        var url = shop.Server.Url("/media/models/gone.fbx");
        var change = WheelScene.Customizer.ChangeMeshAsync(kind == "disc" ? WheelProducts.Disc(url, "Gone") : WheelProducts.Brake(url, diameter: 300, name: "Gone"));
        var second = WheelScene.PlaceAnotherWheel(rig);
        // Released only after the second wheel exists. The other way round, the failure could be
        // over before the spawn and the overlap would go untested.
        release.SetResult();
        Assert.True(WheelScene.RunUntil(rig, () => change.IsCompleted));

        // The failed choice is reported; both wheels wear the last product that loaded.
        Assert.Contains("Model downloading failed", rig.Scope.Log.Texts(LogLevel.Error));
        Assert.Same(wornMesh, Part(second).Mesh);
        Assert.Equal(wornMaterials, Part(second).Materials);
        Assert.Same(wornMesh, Part(first).Mesh);
        // In the brake case 0.38 comes from the worn product's 380 mm; 0.3 would mean that the
        // failed choice's 300 mm had leaked through. In the disc case no brake was chosen, so the
        // template's 0.3 stays.
        AssertScale(kind == "disc" ? 0.3f : 0.38f, second.BrakeSystemDiskTransform);
    }

    [AvaloniaFact]
    public void A_failure_inside_a_mesh_change_that_nobody_awaits_reaches_the_log()
    {
        using var rig = new ARSceneRig();
        var disc = WheelProducts.Disc("https://shop.invalid/media/models/broken.fbx", "Broken disc");
        // The model is ready in the list, so the load itself succeeds and the only failure comes
        // from the event handler.
        WheelScene.ModelsManager.WheelDiscsVisualModels.Add(WheelProducts.Instance(disc, 1, [1], null, "own 0"));

        // A screen that fails on the news, as a panel may.
        WheelScene.Customizer.CurrentVisual3DModelUpdated += () => throw new InvalidOperationException("the panel broke");
        var change = WheelScene.Customizer.ChangeMeshAsync(disc);
        Assert.True(WheelScene.RunUntil(rig, () => change.IsCompleted));

        // The exception is caught inside the change and logged. The task does not fault, so a
        // caller cannot learn of the failure from it.
        Assert.True(change.IsCompletedSuccessfully);
        Assert.Contains(rig.Scope.Log.Texts(LogLevel.Error), t => t.StartsWith("Changing the wheels to Broken disc failed: InvalidOperationException: the panel broke", StringComparison.Ordinal));
    }

    private static void Apply(ARSceneRig rig, Models.MainModels.Model product)
    {
        var change = WheelScene.Customizer.ChangeMeshAsync(product);
        // Completion says nothing about success, since failures go to the log, so callers check
        // the wheel itself.
        Assert.True(WheelScene.RunUntil(rig, () => change.IsCompleted));
    }

    /// <summary>
    /// One number stands for all three axes, so this also demands a uniform scale.
    /// </summary>
    private static void AssertScale(float expected, global::Engine.Runtime.Transform transform) => AssertNear(new Vector3(expected), transform.LocalScale);

    /// <summary>
    /// Compares the distance between the vectors with 0.0001, since scales worked out in floats
    /// rarely match the written decimals exactly.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{actual} is not {expected}");
}
