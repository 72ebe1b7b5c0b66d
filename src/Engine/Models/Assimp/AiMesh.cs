using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.Models.Assimp;

/// <summary>The head of aiMesh, up to its name (bones, morph targets and the rest are not read).</summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct AiMesh
{
    internal const int MaxColorSets = 8;
    internal const int MaxTextureCoords = 8;

    public uint PrimitiveTypes;
    public uint NumVertices;
    public uint NumFaces;
    public Vector3* Vertices;
    public Vector3* Normals;
    public Vector3* Tangents;
    public Vector3* Bitangents;
    public fixed ulong Colors[MaxColorSets];
    public fixed ulong TextureCoords[MaxTextureCoords];
    public fixed uint NumUVComponents[MaxTextureCoords];
    public AiFace* Faces;
    public uint NumBones;
    public nint Bones;
    public uint MaterialIndex;
    public AiString Name;

    /// <summary>The first texture-coordinate set, or null.</summary>
    public readonly Vector3* TextureCoords0 => (Vector3*)TextureCoords[0];
}
