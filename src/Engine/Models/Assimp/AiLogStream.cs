using System.Runtime.InteropServices;

namespace Engine.Models.Assimp;

/// <summary>aiLogStream: the function Assimp hands each log message to, and a pointer it passes back.</summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct AiLogStream
{
    public delegate* unmanaged[Cdecl]<byte*, byte*, void> Callback;
    public byte* User;
}
