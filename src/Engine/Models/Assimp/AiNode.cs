using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.Models.Assimp;

/// <summary>The head of aiNode, up to its mesh indices (its metadata is not read).</summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct AiNode
{
    public AiString Name;

    /// <summary>aiMatrix4x4: row-major, for column vectors (translation in the fourth column).</summary>
    public Matrix4x4 Transformation;

    public AiNode* Parent;
    public uint NumChildren;
    public AiNode** Children;
    public uint NumMeshes;
    public uint* Meshes;
}
