using System.Text;
using Engine.Services.Files;

namespace Engine.Models;

/// <summary>
/// What is checked before a file reaches Assimp: that it exists as a regular file, is not larger than the cap,
/// and opens as FBX, binary (the "Kaydara FBX Binary" magic) or ASCII (text whose first lines hold the FBX header).
/// </summary>
internal static class FbxFileCheck
{
    /// <summary>"Kaydara FBX Binary", two blanks, then the bytes 0, 0x1A, 0 before the version number.</summary>
    private static ReadOnlySpan<byte> BinaryMagic => "Kaydara FBX Binary  \0\x1A\0"u8;

    private static ReadOnlySpan<byte> ByteOrderMark => [0xEF, 0xBB, 0xBF];

    /// <summary>How much of an ASCII file is looked at for its header.</summary>
    private const int AsciiProbeLength = 4096;

    public static void Check(string path, long maxFileSize)
    {
        FileInfo file;
        try
        {
            file = new FileInfo(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new ModelImportException($"'{path}' is not a usable file path.", e) { FileRefused = true };
        }

        // A FIFO passes for a file, and opening one waits for a writer for ever; a device may never end.
        if (!LocalFile.IsRegularFile(path))
        {
            var reason = file.Exists || Directory.Exists(path) ? $"'{path}' is not a regular file." : $"There is no model file at '{path}'.";
            throw new ModelImportException(reason) { FileRefused = true };
        }

        if (file.Length > maxFileSize)
        {
            throw new ModelImportException($"The model file is {file.Length} bytes, more than the {maxFileSize} allowed.") { FileRefused = true };
        }

        var head = new byte[Math.Min(AsciiProbeLength, file.Length)];
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.None);
            stream.ReadExactly(head);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ModelImportException($"The model file can't be read: {e.Message}", e) { FileRefused = true };
        }

        if (!IsFbxHead(head))
        {
            throw new ModelImportException("The file is not an FBX model (neither binary nor ASCII FBX).") { FileRefused = true };
        }
    }

    /// <summary>True for the start of a binary FBX file, or of ASCII FBX text.</summary>
    internal static bool IsFbxHead(ReadOnlySpan<byte> head)
    {
        if (head.StartsWith(BinaryMagic))
        {
            return true;
        }

        if (head.Contains((byte)0))
        {
            return false;
        }

        // ASCII FBX opens with its "; FBX 7.x.x project file" comment or straight with the header node.
        var text = Encoding.UTF8.GetString(head.StartsWith(ByteOrderMark) ? head[3..] : head);
        return text.TrimStart().StartsWith("; FBX", StringComparison.Ordinal) || text.Contains("FBXHeaderExtension:", StringComparison.Ordinal);
    }
}
