using System.Globalization;
using System.Runtime.InteropServices;
using Engine.Runtime;

namespace Engine.Services;

/// <summary>
/// How the stores read their file and treat one they can't read: it is set aside under a name of its own and
/// the store starts empty, so a bad file never stops the app and is never overwritten.
/// </summary>
public static partial class StoreFile
{
    /// <summary>A store file above this size counts as unreadable without being read.</summary>
    public const long MaxBytes = 16 * 1024 * 1024;

    /// <summary>
    /// The file's text, or none when there is no file. A FIFO, device or folder is not opened (a FIFO would block
    /// the start for ever) and a file above <see cref="MaxBytes"/> is not read: both throw <see cref="InvalidDataException"/>.
    /// </summary>
    public static string? ReadText(string path) => Readable(path) ? File.ReadAllText(path) : null;

    /// <summary>
    /// Whether there is a file to read at <paramref name="path"/>: false when nothing stands there; what
    /// <see cref="ReadText"/> refuses to read throws <see cref="InvalidDataException"/>, before anything is opened.
    /// </summary>
    public static bool Readable(string path)
    {
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            return false;
        }

        if (!IsRegularFile(path))
        {
            throw new InvalidDataException("it is not a regular file");
        }

        var length = new FileInfo(path).Length;
        if (length > MaxBytes)
        {
            throw new InvalidDataException($"it holds {length} bytes, more than the {MaxBytes} it may");
        }

        return true;
    }

    /// <summary>
    /// Moves the file (or whatever stands at the path) to <c>path.unreadable-time</c>, a name no earlier file has, and
    /// yields that name; a failure to move is logged.
    /// </summary>
    public static string SetAside(string path)
    {
        var stem = $"{path}.unreadable-{Clock.Now.UtcDateTime.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture)}";
        var aside = stem;
        for (var n = 2; ; n++)
        {
            try
            {
                if (Directory.Exists(path))
                {
                    Directory.Move(path, aside);
                }
                else
                {
                    File.Move(path, aside, overwrite: false);
                }

                return aside;
            }
            catch (IOException) when ((File.Exists(aside) || Directory.Exists(aside)) && n < 1000)
            {
                // Set aside in the same millisecond as an earlier file: take the next free name.
                aside = $"{stem}-{n}";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"File {path} couldn't be moved aside: {e.Message}");
                return aside;
            }
        }
    }

    private static bool IsRegularFile(string path)
    {
        if (Directory.Exists(path))
        {
            return false;
        }

        if (!OperatingSystem.IsLinux())
        {
            return true;
        }

        // The file's type without opening it: statx's layout is the same on every Linux architecture.
        const int atFdCwd = -100;
        const uint statxType = 0x1;
        const int modeOffset = 28;
        const ushort typeMask = 0xF000;
        const ushort regular = 0x8000;
        Span<byte> buffer = stackalloc byte[256];
        unsafe
        {
            fixed (byte* b = buffer)
            {
                if (Statx(atFdCwd, path, 0, statxType, b) != 0)
                {
                    // No such file any more or no access: reading it says which.
                    return true;
                }
            }
        }

        var mode = BitConverter.ToUInt16(buffer.Slice(modeOffset, 2));
        return (mode & typeMask) == regular;
    }

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int Statx(int directory, string path, int flags, uint mask, byte* buffer);
}
