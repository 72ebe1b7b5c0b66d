using Engine.Runtime;

namespace Engine.Graphics;

/// <summary>
/// Draws the mesh of the object's <see cref="MeshFilter"/>: sub-mesh i with material slot i. A sub-mesh
/// without a material slot (or with an empty one) is not drawn; slots beyond the sub-meshes are unused.
/// </summary>
public sealed class MeshRenderer : Component
{
    private static readonly List<MeshRenderer> Live = [];
    private Material[] _materials = [];

    public MeshRenderer()
    {
    }

    public MeshRenderer(params Material[] sharedMaterials) => SharedMaterials = sharedMaterials;

    /// <summary>A copy of the slot list; the materials in it are the shared ones themselves.</summary>
    public Material[] SharedMaterials
    {
        get => (Material[])_materials.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _materials = (Material[])value.Clone();
        }
    }

    /// <summary>The first slot's material; setting it makes it the only slot.</summary>
    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set => _materials = value is null ? [] : [value];
    }

    public int MaterialCount => _materials.Length;

    /// <summary>The box around the drawn mesh in world space; empty at the object's position without a mesh.</summary>
    public Bounds Bounds
    {
        get
        {
            var mesh = GameObject.GetComponent<MeshFilter>()?.SharedMesh;
            return mesh is null ? new Bounds(Transform.Position, default) : mesh.Bounds.Transformed(Transform.LocalToWorldMatrix);
        }
    }

    /// <summary>Renderers of the loaded scenes that are enabled and active, in the order they came alive.</summary>
    internal static IReadOnlyList<MeshRenderer> AllEnabled => Live;

    internal Material? MaterialFor(int subMesh) => subMesh < _materials.Length ? _materials[subMesh] : null;

    protected override void OnEnable() => Live.Add(this);

    protected override void OnDisable() => Live.Remove(this);
}
