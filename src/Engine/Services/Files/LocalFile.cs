using System.Runtime.InteropServices;

namespace Engine.Services.Files;

/// <summary>Reading a file the user chose: only a regular file, and never more than a bound.</summary>
public static partial class LocalFile
{
    private const int AtCurrentDirectory = -100;
    private const uint StatxType = 0x1;
    private const int FileTypeMask = 0xF000;
    private const int RegularFileType = 0x8000;

    /// <summary>
    /// Whether <paramref name="path"/> names a regular file (links followed). A pipe, device, socket or folder
    /// is none: opening a pipe waits for a writer, and a device may never end.
    /// </summary>
    public static bool IsRegularFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (OperatingSystem.IsLinux())
        {
            var status = new byte[256];
            return statx(AtCurrentDirectory, path, 0, StatxType, status) == 0 && (BitConverter.ToUInt16(status, 28) & FileTypeMask) == RegularFileType;
        }

        var info = new FileInfo(path);
        return info.Exists && (info.Attributes & (FileAttributes.Directory | FileAttributes.Device)) == 0;
    }

    /// <summary>
    /// The bytes of a regular file shorter than <paramref name="limit"/>, or none when it holds
    /// <paramref name="limit"/> bytes or more. Its length decides before anything is read, and the read stops
    /// at the limit, so a file that grows or reports length 0 (as /proc files do) is bounded too.
    /// </summary>
    /// <exception cref="IOException">The path is no regular file, or it can't be read.</exception>
    public static byte[]? ReadShorterThan(string path, long limit)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(limit);
        if (!IsRegularFile(path))
        {
            throw new IOException($"{Path.GetFileName(path)} is not a regular file");
        }

        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        if (stream.Length >= limit)
        {
            return null;
        }

        using var bytes = new MemoryStream((int)stream.Length);
        var buffer = new byte[81920];
        int read;
        while ((read = stream.Read(buffer, 0, (int)Math.Min(buffer.Length, limit - bytes.Length))) > 0)
        {
            bytes.Write(buffer, 0, read);
            if (bytes.Length >= limit)
            {
                return null;
            }
        }

        return bytes.ToArray();
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int statx(int dirfd, string path, int flags, uint mask, [Out] byte[] status);
}
