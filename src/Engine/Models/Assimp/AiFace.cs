using System.Runtime.InteropServices;

namespace Engine.Models.Assimp;

/// <summary>aiFace: a polygon's vertex indices.</summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct AiFace
{
    public uint NumIndices;
    public uint* Indices;
}
