using System.Text;
using System.Text.RegularExpressions;
using Engine.Runtime;

namespace Engine.Services;

/// <summary>Writes a file so that readers and crashes see the old content or the new, never half of it.</summary>
public static partial class AtomicFile
{
    /// <summary>A temporary file older than this was left by a process that died while writing.</summary>
    public static readonly TimeSpan StaleAfter = TimeSpan.FromMinutes(10);

    /// <summary>
    /// The longest file name, in UTF-8 bytes, that can be written: file systems take names of 255 bytes, and the
    /// temporary file's name is the file's with 38 more.
    /// </summary>
    public const int LongestName = 255 - 38;

    public static void WriteAllText(string path, string text, UnixFileMode? mode = null) =>
        WriteAllBytes(path, Encoding.UTF8.GetBytes(text), mode);

    /// <summary>
    /// Writes a file that only the user may read or write, in a folder only the user may enter; for secrets.
    /// </summary>
    public static void WritePrivateText(string path, string text)
    {
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        var directory = Path.GetDirectoryName(Path.GetFullPath(path))!;
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(directory);
        }
        else
        {
            // An existing folder keeps its mode when created again: tighten it, it holds secrets.
            Directory.CreateDirectory(directory, ownerOnly | UnixFileMode.UserExecute);
            File.SetUnixFileMode(directory, ownerOnly | UnixFileMode.UserExecute);
        }

        WriteAllText(path, text, ownerOnly);
    }

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, UnixFileMode? mode = null) =>
        Write(path, bytes, mode, temporary =>
        {
            File.Move(temporary, path, overwrite: true);
            return path;
        });

    /// <summary>
    /// Writes a new file at <paramref name="path"/>, or, when that name is taken, at the first free one of
    /// "name (1).ext", "name (2).ext" ...; never replaces a file. Any entry takes a name: a folder, a FIFO, a link
    /// to nowhere. Returns the path written.
    /// </summary>
    public static string WriteNew(string path, ReadOnlySpan<byte> bytes) =>
        Write(path, bytes, null, temporary =>
        {
            var directory = Path.GetDirectoryName(Path.GetFullPath(path))!;
            var stem = Path.GetFileNameWithoutExtension(path);
            var extension = Path.GetExtension(path);
            for (var n = 0; ; n++)
            {
                var candidate = n == 0 ? Path.GetFullPath(path) : Path.Combine(directory, $"{stem} ({n}){extension}");
                // Not File.Exists, which is false for a folder.
                if (Path.Exists(candidate))
                {
                    continue;
                }

                try
                {
                    // Without overwrite the move fails when another writer took the name in the meantime.
                    File.Move(temporary, candidate, overwrite: false);
                    return candidate;
                }
                catch (IOException) when (Path.Exists(candidate))
                {
                }
            }
        });

    private static string Write(string path, ReadOnlySpan<byte> bytes, UnixFileMode? mode, Func<string, string> publish)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(directory);
        var temporary = Path.Combine(directory, $".{Path.GetFileName(path)}.{Guid.NewGuid():N}.tmp");
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (mode is { } m && !OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = m;
            }

            using (var stream = new FileStream(temporary, options))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            return publish(temporary);
        }
        finally
        {
            if (File.Exists(temporary))
            {
                File.Delete(temporary);
            }
        }
    }

    /// <summary>
    /// Removes the temporary files that writers killed mid-write left in <paramref name="directory"/>; a recent one may
    /// belong to a writer still at work and stays.
    /// </summary>
    public static void RemoveStaleTemporaries(string directory)
    {
        try
        {
            if (!Directory.Exists(directory))
            {
                return;
            }

            foreach (var file in Directory.EnumerateFiles(directory, ".*.tmp"))
            {
                if (TemporaryName().IsMatch(Path.GetFileName(file)) && DateTime.UtcNow - File.GetLastWriteTimeUtc(file) > StaleAfter)
                {
                    File.Delete(file);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Temporary files in {directory} couldn't be removed: {e.Message}");
        }
    }

    [GeneratedRegex("^\\..+\\.[0-9a-f]{32}\\.tmp$", RegexOptions.CultureInvariant)]
    private static partial Regex TemporaryName();
}
