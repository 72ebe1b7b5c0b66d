using System.Runtime.InteropServices;

namespace Engine.Models.Assimp;

/// <summary>The head of aiScene, up to its materials (animations, textures, lights and cameras are not read).</summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct AiScene
{
    /// <summary>AI_SCENE_FLAGS_INCOMPLETE: the importer gave up part way.</summary>
    internal const uint FlagsIncomplete = 0x1;

    public uint Flags;
    public AiNode* RootNode;
    public uint NumMeshes;
    public AiMesh** Meshes;
    public uint NumMaterials;
    public nint* Materials;
}
