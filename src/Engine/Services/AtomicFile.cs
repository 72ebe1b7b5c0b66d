using System.Text;

namespace Engine.Services;

/// <summary>Writes a file so that readers and crashes see the old content or the new, never half of it.</summary>
public static class AtomicFile
{
    public static void WriteAllText(string path, string text, UnixFileMode? mode = null) =>
        WriteAllBytes(path, Encoding.UTF8.GetBytes(text), mode);

    /// <summary>
    /// Writes a file that only the user may read or write, in a folder only the user may enter (a folder made
    /// here); for secrets.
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
            Directory.CreateDirectory(directory, ownerOnly | UnixFileMode.UserExecute);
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
    /// "name (1).ext", "name (2).ext" ...; never replaces a file. Returns the path written.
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
                if (File.Exists(candidate))
                {
                    continue;
                }

                try
                {
                    // Without overwrite the move fails when another writer took the name in the meantime.
                    File.Move(temporary, candidate, overwrite: false);
                    return candidate;
                }
                catch (IOException) when (File.Exists(candidate))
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
}
