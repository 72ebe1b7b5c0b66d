namespace Engine.Models;

/// <summary>Whether bytes open as an FBX file, binary or ASCII: the loader's own header test, for whoever stores files for it.</summary>
public static class FbxHeader
{
    /// <summary>How many leading bytes the test looks at, at most.</summary>
    public const int ProbeLength = 4096;

    public static bool IsFbx(ReadOnlySpan<byte> head) => FbxFileCheck.IsFbxHead(head[..Math.Min(head.Length, ProbeLength)]);
}
