using Engine.Runtime;

namespace Engine.Graphics;

/// <summary>Holds the mesh that the object's <see cref="MeshRenderer"/> draws.</summary>
public sealed class MeshFilter : Component
{
    public MeshFilter()
    {
    }

    public MeshFilter(Mesh? mesh) => SharedMesh = mesh;

    /// <summary>The mesh itself, shared with whoever else holds it.</summary>
    public Mesh? SharedMesh { get; set; }
}
