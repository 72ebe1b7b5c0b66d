using System.Runtime.InteropServices;
using System.Text;

namespace Engine.Models.Assimp;

/// <summary>aiString: a byte length and up to MAXLEN (1024) UTF-8 bytes, zero-terminated.</summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct AiString
{
    internal const int MaxLength = 1024;

    public uint Length;
    public fixed byte Data[MaxLength];

    /// <summary>The text; a length beyond the buffer (a damaged scene) is cut to the buffer.</summary>
    public readonly string Text
    {
        get
        {
            var length = (int)Math.Min(Length, MaxLength);
            fixed (byte* data = Data)
            {
                return Encoding.UTF8.GetString(data, length);
            }
        }
    }
}
