/*
 * Filled by native code through a pointer, so field order and types must match.
 */
using System.Runtime.InteropServices;

namespace Engine.Models.Assimp;

/// <summary>aiColor4D: four floats, red first.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct AiColor4D
{
    public float R;
    public float G;
    public float B;
    public float A;
}
