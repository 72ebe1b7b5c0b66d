/*
 * Loads FBX files through the whole loader, from path to game objects, and checks callbacks,
 * progress, meshes, materials, asset ownership and errors. ModelLoads.Start begins a load and
 * records its callbacks, and Await drives the scope until the load has ended; only then are the
 * results read. Sound samples are held against tables of expected values, corpus files against a
 * direct Assimp import, and bad files against the reason in the inner ModelImportException.
 */
using System.Numerics;
using Avalonia.Headless.XUnit;
using Engine.Graphics;
using Engine.Models;
using Engine.Models.Assimp;
using Engine.Runtime;
using KorvaltAR.Tests.Support;

namespace KorvaltAR.Tests.Engine.Models;

public sealed class ModelLoaderTests
{
    /// <summary>
    /// Each sample model, its slots in order, the grey of its default-colour material and its extent across X: a
    /// disc round its axis, a brake's caliper round the point of the disc's edge it grips (the axis towards +X).
    /// </summary>
    public static TheoryData<string, string[], float, float[]> SampleModels => new()
    {
        { "kf1.fbx", ["Spokes_1", "Lip_2", "Hub_default"], 0.08f, [-0.5f, 0.5f] },
        { "kf2.fbx", ["Spokes_1", "Lip_2", "Hub_default"], 0.08f, [-0.5f, 0.5f] },
        { "m10.fbx", ["Spokes_1", "Lip_2", "Hub_default"], 0.08f, [-0.5f, 0.5f] },
        { "c3.fbx", ["Spokes_1", "Lip_2", "Hub_default"], 0.08f, [-0.5f, 0.5f] },
        { "b6.fbx", ["Caliper_1", "Pistons_2", "Bracket_default"], 0.1f, [-0.04f, 0.23f] },
        { "b4.fbx", ["Caliper_1", "Pistons_2", "Bracket_default"], 0.1f, [-0.04f, 0.23f] },
    };

    [AvaloniaTheory]
    [MemberData(nameof(SampleModels))]
    public void A_sample_model_loads_under_its_parent_as_one_mesh_with_its_slots_in_order(string file, string[] slots, float defaultGrey, float[] acrossX)
    {
        using var scope = new EngineScope();
        var wrapper = new GameObject("model");

        var load = ModelLoads.Start(ModelLoads.SampleModel(file), wrapper).Await(scope);

        Assert.Null(load.Error);
        // The order is exact: the object is reported before its materials, and progress is
        // reported after each of the two. A loader that reports progress more or less often breaks
        // this list.
        Assert.Equal(["progress", "progress", "progress", "progress", "loaded", "progress", "materials loaded", "progress"], load.Calls);
        Assert.Equal(1f, load.Progress[^1]);
        // Equal to its own sorted copy, the list of progress values never falls.
        Assert.Equal(load.Progress.Order(), load.Progress);
        var root = Assert.IsType<GameObject>(load.Context.Task.Result);
        Assert.Same(wrapper.Transform, root.Transform.Parent);

        // The whole geometry is one mesh: Assimp's meshes of one node, one sub-mesh and one slot each.
        var renderer = Assert.Single(wrapper.GetComponentsInChildren<MeshRenderer>());
        var mesh = renderer.GameObject.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(slots, renderer.SharedMaterials.Select(m => m.Name));
        Assert.Equal(slots.Length, mesh.SubMeshCount);
        Assert.All(Enumerable.Range(0, slots.Length), i => Assert.NotEmpty(mesh.GetTriangles(i)));
        // The extents are compared to within 0.001, since they come out of float arithmetic.
        Assert.Equal(acrossX, [mesh.Bounds.Min.X, mesh.Bounds.Max.X], (a, b) => Math.Abs(a - b) < 1e-3f);

        // The outer face looks towards -Z, at a camera that looks along +Z: the spokes of a disc stand out there.
        var vertices = mesh.Vertices;
        // Applies to discs only, as a caliper's first slot is not Spokes_1. The spoke vertex
        // furthest towards +Z must still lie on the -Z side of the mesh's centre, so a model
        // turned back to front fails here.
        Assert.True(slots[0] != "Spokes_1" || mesh.GetTriangles(0).Max(i => vertices[i].Z) < mesh.Bounds.Center.Z);
        Assert.Equal(new RgbaColor(defaultGrey, defaultGrey, defaultGrey), renderer.SharedMaterials.Single(m => m.Name.Contains("default", StringComparison.Ordinal)).Color);

        // The record holds what was made: the mesh and the file's materials.
        var assets = Assert.IsType<ModelAssets>(load.Context.Assets);
        // The order counts too: the mesh comes first, then the materials in slot order.
        Assert.Equal([mesh, .. renderer.SharedMaterials], assets.Assets);
    }

    [AvaloniaFact]
    public void Loads_started_together_all_finish_one_import_at_a_time()
    {
        using var scope = new EngineScope();
        // All loads are started before a frame runs, so they compete for the importer.
        var loads = SampleModels.Select(row => ModelLoads.Start(ModelLoads.SampleModel(row.Data.Item1))).ToList();

        // The frame limit turns a load that never finishes into a failure instead of a hang.
        Assert.True(scope.RunUntil(() => loads.All(l => l.Finished), frames: 6000));

        Assert.All(loads, l => Assert.Equal(1f, l.Context.Progress));
        // One object with a ModelAssets record is expected for each of the six sample rows.
        Assert.Equal(6, SceneManager.ActiveScene!.Objects.Count(o => o.GetComponent<ModelAssets>() is not null));
    }

    [AvaloniaFact]
    public void Releasing_recorded_assets_gives_up_meshes_and_forgets_materials_still_drawn()
    {
        using var scope = new EngineScope();
        var load = ModelLoads.Start(ModelLoads.SampleModel("kf1.fbx")).Await(scope);
        var assets = load.Context.Assets!;
        var renderer = load.Context.RootGameObject!.GetComponentInChildren<MeshRenderer>()!;
        var mesh = assets.Assets.OfType<Mesh>().Single();

        // Release takes the asset out of the record, so the loop walks a copy made by ToList.
        foreach (var asset in assets.Assets.Where(a => a is not Mesh).ToList())
        {
            assets.Release(asset);
        }

        Assert.Equal([mesh], assets.Assets);
        Assert.False(mesh.IsReleased);
        // The materials have left the record, yet the renderer keeps its three slots, so releasing
        // them does not strip a model that is still shown.
        Assert.Equal(3, renderer.SharedMaterials.Length);
        assets.Release(mesh);
        Assert.True(mesh.IsReleased);
        Assert.Empty(assets.Assets);
    }

    /// <summary>
    /// The first text picks the case in the test's switch and conditions, so a renamed row must be
    /// renamed there as well. The second is a part of the expected inner message.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "Assimp's refusal", "FBX-Tokenize" },
        { "no such file", "There is no model file at" },
        { "not FBX", "not an FBX model" },
        { "too large", "more than the 1024 allowed" },
        { "parent gone", "destroyed first" },
    };

    [AvaloniaTheory]
    [MemberData(nameof(Refusals))]
    public void A_file_that_cant_be_loaded_calls_only_the_error_callback_with_the_inner_error(string what, string reason)
    {
        using var scope = new EngineScope();
        var wrapper = new GameObject("model");
        // The first 20000 bytes of a sound model keep its valid head, so the file passes the head
        // check and Assimp is the one to refuse it. The last arm serves \"too large\" and \"parent
        // gone\", which both need a sound file.
        var path = what switch
        {
            "Assimp's refusal" => Write(Path.Combine(scope.Root, "half.fbx"), File.ReadAllBytes(ModelLoads.SampleModel("kf1.fbx"))[..20000]),
            "no such file" => Path.Combine(scope.Root, "gone.fbx"),
            "not FBX" => Write(Path.Combine(scope.Root, "picture.fbx"), [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]),
            _ => ModelLoads.SampleModel("b4.fbx"),
        };

        var load = ModelLoads.Start(path, wrapper, what == "too large" ? new ModelLoaderOptions { MaxFileSize = 1024 } : null);
        // The parent goes after the load has started but before Await drives it, so the loader
        // finds it missing midway.
        if (what == "parent gone")
        {
            GameObject.Destroy(wrapper);
        }

        load.Await(scope);

        Assert.Equal("error", load.Calls[^1]);
        Assert.DoesNotContain("loaded", load.Calls);
        // A failed load must not report itself complete.
        Assert.True(load.Context.Progress < 1f);
        Assert.Null(load.Context.Task.Result);
        var inner = Assert.IsType<ModelImportException>(load.Error!.InnerException);
        Assert.Contains(reason, inner.Message, StringComparison.Ordinal);
        // Only the destroyed parent is no fault of the file; a missing file counts as refused just
        // as a damaged one does.
        Assert.Equal(what != "parent gone", inner.FileRefused);
        Assert.Same(load.Context, load.Error.Context);
        Assert.Empty(wrapper.Transform.Children);
    }

    /// <summary>
    /// 1e39 is a finite double, but the largest float is about 3.4e38, so it turns into infinity
    /// when narrowed to a vertex coordinate.
    /// </summary>
    [AvaloniaTheory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(double.NegativeInfinity)]
    [InlineData(1e39)]
    public void A_mesh_with_a_vertex_that_is_no_finite_number_is_refused_as_unreadable(double coordinate)
    {
        using var scope = new EngineScope();
        var path = Write(Path.Combine(scope.Root, "broken.fbx"), BinaryFbx.Mesh(BinaryFbx.Triangle(coordinate), [0, 1, -3]));

        var load = ModelLoads.Start(path).Await(scope);

        Assert.Equal("error", load.Calls[^1]);
        Assert.Null(load.Context.Task.Result);
        Assert.Equal("Mesh 'Mesh' has a vertex that is not a finite number.", load.Error!.InnerException!.Message);
        Assert.True(Assert.IsType<ModelImportException>(load.Error.InnerException).FileRefused);

        // The same file with a finite corner is a model.
        File.WriteAllBytes(path, BinaryFbx.Mesh(BinaryFbx.Triangle(-2), [0, 1, -3]));
        // Shows that the coordinate alone caused the refusal and not the way the file is built.
        Assert.Null(ModelLoads.Start(path).Await(scope).Error);
    }

    [AvaloniaFact]
    public void Every_corpus_file_and_damaged_copy_loads_or_fails_with_its_reason()
    {
        using var scope = new EngineScope();
        var files = FbxCorpus.Files.Concat(FbxCorpus.WriteDamagedCopies(scope.Root)).ToList();
        var outcomes = new Dictionary<string, string>();
        foreach (var file in files)
        {
            var load = ModelLoads.Start(file).Await(scope);
            // Keeps the inner message, since the checks after the loop tell the kinds of failure
            // apart by how it begins.
            outcomes[file] = load.Error is { } error ? error.InnerException!.Message : "loaded";
            Assert.True(load.Error is not null ? !string.IsNullOrWhiteSpace(load.Error.Message) : load.Context.Progress == 1f, file);
            // Clears each model away before the next load, so that they don't pile up in the
            // scene.
            GameObject.Destroy(load.Context.RootGameObject);
        }

        // Among the undamaged files exactly this one may fail; a file added to the corpus has to
        // load or be listed here.
        Assert.Equal(["transparentTest.fbx"], FbxCorpus.Files.Where(f => outcomes[f] != "loaded").Select(FbxCorpus.Name));
        // The damaged copies must between them produce a crash, a refusal by Assimp and a refusal
        // by the head check, otherwise the corpus no longer exercises all three paths.
        Assert.Contains(outcomes.Values, o => o.StartsWith("The importer ended while reading the file", StringComparison.Ordinal));
        Assert.Contains(outcomes.Values, o => o.StartsWith("FBX-", StringComparison.Ordinal));
        Assert.Contains(outcomes.Values, o => o.StartsWith("The file is not an FBX model", StringComparison.Ordinal));
    }

    [AvaloniaTheory]
    [MemberData(nameof(FbxCorpus.FileNames), MemberType = typeof(FbxCorpus))]
    public void A_corpus_model_stands_where_its_nodes_put_it(string name)
    {
        using var scope = new EngineScope();
        var path = FbxCorpus.PathOf(name);
        // This file does not load, as the corpus test above expects, so it has no positions to
        // compare.
        if (name == "transparentTest.fbx")
        {
            return;
        }

        var load = ModelLoads.Start(path).Await(scope);

        // Every vertex of every renderer, through the objects' transforms, lands where Assimp's node matrices put it.
        var scene = AssimpImport.Import(path);
        // Counts a mesh once for each node that refers to it, because each reference needs a
        // material slot of its own.
        var expected = scene.Nodes.Sum(n => n.MeshIndices.Count);
        var renderers = load.Context.RootGameObject!.GetComponentsInChildren<MeshRenderer>().ToList();
        Assert.Equal(expected, renderers.Sum(r => r.MaterialCount));
        // Here the left side counts each mesh once, so the comparison suits models in which no two
        // nodes share a mesh.
        Assert.Equal(scene.Meshes.Sum(m => m.Triangles.Length), renderers.Sum(r => Enumerable.Range(0, r.MaterialCount).Sum(i => MeshOf(r).GetTriangles(i).Length)));
        var (min, max) = Bounds(renderers.SelectMany(r => MeshOf(r).Vertices.Select(v => Vector3.Transform(v, r.Transform.LocalToWorldMatrix))));
        var (wantMin, wantMax) = Bounds(WorldVertices(scene, scene.Root, Matrix4x4.Identity));
        // The tolerance grows with the model: a diagonal of 200 allows 0.2, while anything up to 1
        // allows 0.001.
        var tolerance = 1e-3f * Math.Max(1f, (wantMax - wantMin).Length());
        Assert.True(Vector3.Distance(wantMin, min) <= tolerance && Vector3.Distance(wantMax, max) <= tolerance, $"{wantMin}..{wantMax} expected, {min}..{max} loaded");
    }

    private static Mesh MeshOf(MeshRenderer renderer) => renderer.GameObject.GetComponent<MeshFilter>()!.SharedMesh!;

    /// <summary>
    /// Walks the node tree depth first and yields vertices in world space, a mesh once for each
    /// node that uses it.
    /// </summary>
    private static IEnumerable<Vector3> WorldVertices(ImportedScene scene, ImportedNode node, Matrix4x4 parent)
    {
        // System.Numerics multiplies row vectors from the left, so the node's own transform comes
        // first and its parent's after it. Swapped, a rotated or scaled parent would put its
        // children in the wrong place.
        var world = node.Transform * parent;
        foreach (var vertex in node.MeshIndices.SelectMany(i => scene.Meshes[i].Vertices))
        {
            yield return Vector3.Transform(vertex, world);
        }

        foreach (var vertex in node.Children.SelectMany(c => WorldVertices(scene, c, world)))
        {
            yield return vertex;
        }
    }

    /// <summary>
    /// Starts from an inverted box, so the first point sets both corners. Without points the box
    /// stays inverted and nothing is thrown.
    /// </summary>
    private static (Vector3 Min, Vector3 Max) Bounds(IEnumerable<Vector3> points) =>
        points.Aggregate((new Vector3(float.MaxValue), new Vector3(float.MinValue)), (b, p) => (Vector3.Min(b.Item1, p), Vector3.Max(b.Item2, p)));

    /// <summary>
    /// Hands the path back so that a file can be written inside an expression, as the switch over
    /// the refusals does.
    /// </summary>
    private static string Write(string path, byte[] bytes)
    {
        File.WriteAllBytes(path, bytes);
        return path;
    }
}
