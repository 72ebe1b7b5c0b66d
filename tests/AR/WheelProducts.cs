using Engine.Graphics;
using Engine.Runtime;
using Models.Json;
using Models.MainModels;
using StorageManagement;

namespace KorvaltAR.Tests.AR;

/// <summary>Products with one model file each, and what the tests put in the device cache for them.</summary>
internal static class WheelProducts
{
    private static int _nextId = 9000;

    public static WheelDisk Disc(string url, string name = "Test disc") =>
        ModelJson.Read<WheelDisk>($$"""{"id": {{_nextId++}}, "name": "{{name}}", "min_size": 18, "max_size": 22, "visual_3d_models": [{"url": "{{url}}"}]}""")!;

    public static BrakeSystem Brake(string url, int diameter = 380, string name = "Test brake") =>
        ModelJson.Read<BrakeSystem>($$"""{"id": {{_nextId++}}, "name": "{{name}}", "diameter": {{diameter}}, "visual_3d_models": [{"url": "{{url}}"}]}""")!;

    /// <summary>The product's cached model file.</summary>
    public static string CachePath(Model product) => Path.Combine(Cache.MODELS_CACHE_PATH, product.Models![0].Filename + ".fbx");

    /// <summary>Caches a copy of a shop sample whose material names are changed, each to a name of the same length.</summary>
    public static void CacheSample(Model product, string sample, params (string From, string To)[] renames)
    {
        var bytes = File.ReadAllBytes(Support.ModelLoads.SampleModel(sample));
        foreach (var (from, to) in renames)
        {
            Assert.Equal(from.Length, to.Length);
            var (find, put) = (System.Text.Encoding.ASCII.GetBytes(from), System.Text.Encoding.ASCII.GetBytes(to));
            var found = 0;
            for (var at = bytes.AsSpan().IndexOf(find); at >= 0; at = Next(bytes, find, at))
            {
                put.CopyTo(bytes, at);
                found++;
            }

            Assert.True(found > 0, $"{from} is not in {sample}");
        }

        File.WriteAllBytes(CachePath(product), bytes);
    }

    /// <summary>A loaded model as the models manager keeps it: one mesh of <paramref name="ownMaterials"/> slots.</summary>
    public static global::AR.VisualModelInstance Instance(Model product, int partsCount, int[] order, RgbaColor? defaultColor, params string[] ownMaterials)
    {
        var loaded = new GameObject(product.Name ?? "model");
        var mesh = new Mesh(product.Name ?? "model") { SubMeshCount = ownMaterials.Length };
        loaded.AddComponent(new MeshFilter(mesh));
        loaded.AddComponent(new MeshRenderer([.. ownMaterials.Select(n => new Material(n))]));
        loaded.SetActive(false);
        var type = product is WheelDisk ? global::AR.WheelCustomizer.CustomizablePartType.DISC : global::AR.WheelCustomizer.CustomizablePartType.BRAKE_SYSTEM;
        return new global::AR.VisualModelInstance(product.Name ?? "model", partsCount, type, loaded, product, product.Models![0].Filename, order, defaultColor is not null, defaultColor ?? default);
    }

    private static int Next(byte[] bytes, byte[] find, int at)
    {
        var rest = bytes.AsSpan(at + find.Length).IndexOf(find);
        return rest < 0 ? -1 : at + find.Length + rest;
    }
}
