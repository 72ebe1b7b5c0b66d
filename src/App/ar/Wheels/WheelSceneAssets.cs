using System.Numerics;
using Engine.Graphics;
using Engine.Physics;
using Engine.Runtime;

namespace AR;

/// <summary>
/// The AR scene's wheel assets: the recolourable material lists (entry n named with its number n), the
/// default-colour materials, the finish examples, the plain meshes and the wheel template. Like the engine's
/// assets they live for the process, so a change made in one visit of the scene would show in the next
/// unless the customizer gives it back.
/// </summary>
public sealed class WheelSceneAssets
{
    private static WheelSceneAssets? _shared;

    private WheelSceneAssets()
    {
        DiscMaterials =
        [
            new Material("Disc_1") { Color = new RgbaColor(0.78f, 0.78f, 0.8f) },
            new Material("Disc_2") { Color = new RgbaColor(0.6f, 0.6f, 0.62f) },
            new Material("Disc_3") { Color = new RgbaColor(0.3f, 0.3f, 0.32f) },
        ];
        BrakeSystemsMaterials =
        [
            new Material("BrakeSystem_1") { Color = new RgbaColor(0.72f, 0.06f, 0.05f) },
            new Material("BrakeSystem_2") { Color = new RgbaColor(0.45f, 0.45f, 0.47f) },
        ];
        foreach (var material in DiscMaterials.Concat(BrakeSystemsMaterials))
        {
            Finish(material, GlossExample);
        }

        Finish(DefaultDiscMaterial, GlossExample);
        Finish(DefaultBrakeSystemMaterial, GlossExample);
        WheelTemplate = new Prefab("Wheel", BuildWheel);
    }

    /// <summary>The one set of the process.</summary>
    public static WheelSceneAssets Shared => _shared ??= new WheelSceneAssets();

    public IReadOnlyList<Material> DiscMaterials { get; }

    public IReadOnlyList<Material> BrakeSystemsMaterials { get; }

    public Material DefaultDiscMaterial { get; } = new("DiscDefault") { Color = new RgbaColor(0.067f, 0.067f, 0.067f) };

    public Material DefaultBrakeSystemMaterial { get; } = new("BrakeSystemDefault") { Color = new RgbaColor(0.067f, 0.067f, 0.067f) };

    public Material MatteExample { get; } = new("Matte") { Metallic = 0f, Glossiness = 0.15f };

    public Material GlossExample { get; } = new("Gloss") { Metallic = 0.3f, Glossiness = 0.8f };

    public Material ChromiumExample { get; } = new("Chromium") { Metallic = 1f, Glossiness = 0.95f };

    public Material TyreMaterial { get; } = new("Tyre") { Color = new RgbaColor(0.05f, 0.05f, 0.05f), Glossiness = 0.2f };

    public Material BrakeDiscMaterial { get; } = new("BrakeDisk") { Color = new RgbaColor(0.5f, 0.5f, 0.52f), Metallic = 0.8f, Glossiness = 0.6f };

    public Mesh DefaultDiskMesh { get; } = WheelMeshes.Disc();

    public Mesh DefaultBrakeSystemSupportMesh { get; } = WheelMeshes.Caliper();

    public Mesh TyreMesh { get; } = WheelMeshes.Tyre();

    public Mesh BrakeDiscMesh { get; } = WheelMeshes.BrakeDisc();

    /// <summary>A 21-inch wheel with a profile-30 tyre and a 0.3 m brake disc behind the disc, facing out along +Z.</summary>
    public Prefab WheelTemplate { get; }

    /// <summary>The debug markers of the scan: hits in red, the spawn position in green.</summary>
    public Prefab RedSphere { get; } = Marker("RedSphere", new RgbaColor(1, 0, 0));

    public Prefab GreenSphere { get; } = Marker("GreenSphere", new RgbaColor(0, 1, 0));

    private static void Finish(Material material, Material example)
    {
        material.Metallic = example.Metallic;
        material.Glossiness = example.Glossiness;
    }

    private void BuildWheel(GameObject root)
    {
        const float disc = 0.5734f;
        const float sidewall = 0.0765f;

        // The wheel faces out of the plane along its +Z; the shop's models show their outer face towards -Z.
        var model = new GameObject("WheelModel");
        model.Transform.SetParent(root.Transform, keepWorld: false);
        model.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var diskRenderer = Part("Disk", model.Transform, DefaultDiskMesh, new Vector3(disc), DiscMaterials[0], DiscMaterials[1]);
        var rim = Part("Rim", model.Transform, TyreMesh, new Vector3(disc + (2 * sidewall), disc + (2 * sidewall), disc), TyreMaterial);

        // Behind the disc, on the side away from the camera.
        var brakeSystem = new GameObject("BrakeSystem");
        brakeSystem.Transform.SetParent(model.Transform, keepWorld: false);
        brakeSystem.Transform.LocalPosition = new Vector3(0, 0, 0.06f);
        var brakeDisk = Part("BrakeSystemDisk", brakeSystem.Transform, BrakeDiscMesh, new Vector3(0.3f), BrakeDiscMaterial);
        var support = new GameObject("BrakeSystemSupport");
        support.Transform.SetParent(brakeSystem.Transform, keepWorld: false);
        support.Transform.LocalPosition = new Vector3(-0.15f, 0, 0);
        support.Transform.LocalScale = new Vector3(0.3f);

        // A brake-system model is a caliper whose origin is the point of the disc's edge it grips, with the
        // disc's axis towards +X: the holder, moved to the edge of the brake disc's size, keeps it there.
        var supportRenderer = Part("BrakeSystemSupportMesh", support.Transform, DefaultBrakeSystemSupportMesh, Vector3.One, BrakeSystemsMaterials[0], BrakeSystemsMaterials[1]);

        root.AddComponent(new BoxCollider { Size = new Vector3(0.75f, 0.75f, 0.3f) });
        root.AddComponent(new PlacementObject());
        root.AddComponent(new WheelView(diskRenderer, rim.GameObject.GetComponent<MeshFilter>()!, brakeDisk.Transform, support.Transform, supportRenderer));
    }

    private static MeshRenderer Part(string name, Transform parent, Mesh mesh, Vector3 scale, params Material[] materials)
    {
        var part = new GameObject(name);
        part.Transform.SetParent(parent, keepWorld: false);
        part.Transform.LocalScale = scale;
        part.AddComponent(new MeshFilter(mesh));
        return part.AddComponent(new MeshRenderer(materials));
    }

    private static Prefab Marker(string name, RgbaColor color)
    {
        var material = new Material(name) { Color = color };
        var mesh = WheelMeshes.BrakeDisc();
        return new Prefab(name, marker =>
        {
            marker.Transform.LocalScale = new Vector3(0.03f);
            marker.AddComponent(new MeshFilter(mesh));
            marker.AddComponent(new MeshRenderer(material));
        });
    }
}
