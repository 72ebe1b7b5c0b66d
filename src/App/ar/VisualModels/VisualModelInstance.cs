using Engine.Graphics;
using Engine.Models;
using Engine.Runtime;
using Models.MainModels;

namespace AR;

/// <summary>A loaded product model, hidden, with what a wheel needs to wear it; it owns its loaded object.</summary>
public sealed class VisualModelInstance : IDisposable
{
    public VisualModelInstance(
        string name,
        int customizablePartsCount,
        WheelCustomizer.CustomizablePartType type,
        GameObject instance,
        Model dataModel,
        string fileName,
        int[] materialsOrder,
        bool hasDefaultColor,
        RgbaColor defaultColor)
    {
        Name = name;
        CustomizablePartsCount = customizablePartsCount;
        Type = type;
        Instance = instance ?? throw new ArgumentNullException(nameof(instance));
        DataModel = dataModel ?? throw new ArgumentNullException(nameof(dataModel));
        FileName = fileName;
        MaterialsOrder = materialsOrder ?? throw new ArgumentNullException(nameof(materialsOrder));
        HasDefaultColor = hasDefaultColor;
        DefaultColor = defaultColor;
    }

    public string Name { get; }

    public int CustomizablePartsCount { get; }

    public WheelCustomizer.CustomizablePartType Type { get; }

    public GameObject Instance { get; }

    /// <summary>The product object the model was loaded for; the cache compares it by identity.</summary>
    public Model DataModel { get; }

    public string FileName { get; }

    public int[] MaterialsOrder { get; }

    public bool HasDefaultColor { get; }

    public RgbaColor DefaultColor { get; }

    /// <summary>The first mesh renderer of the loaded model, whose slots the convention names; none for a model without meshes.</summary>
    public MeshRenderer? FirstRenderer => Instance.GetComponentInChildren<MeshRenderer>();

    /// <summary>The mesh a wheel takes from the model: the first mesh holder's.</summary>
    public Mesh? Mesh => Instance.GetComponentInChildren<MeshFilter>()?.SharedMesh;

    /// <summary>
    /// Destroys the loaded object. Its meshes are given up only when no renderer in the scenes still draws them
    /// (a wheel may still wear an evicted model); the 3D view frees the others once nothing draws them.
    /// </summary>
    public void Dispose()
    {
        var assets = Instance.GetComponentInChildren<ModelAssets>();
        GameObject.Destroy(Instance);
        if (assets is null)
        {
            return;
        }

        var worn = MeshesInUse();
        foreach (var mesh in assets.Assets.OfType<Mesh>().ToList())
        {
            if (!worn.Contains(mesh))
            {
                assets.Release(mesh);
            }
        }
    }

    private static HashSet<Mesh> MeshesInUse()
    {
        var objects = (SceneManager.ActiveScene?.Objects ?? []).Concat(SceneManager.PersistentObjects);
        return [.. objects.Where(o => !o.Destroyed).SelectMany(o => o.GetComponents<MeshFilter>()).Select(f => f.SharedMesh).OfType<Mesh>()];
    }
}
