using System.Runtime.InteropServices;

namespace Engine.Runtime;

/// <summary>
/// The C library's heap, which native code (OpenCV's worker threads above all) allocates from. Its allocator keeps
/// memory freed in each thread's arena for later use; a scene that is torn down leaves much of it behind, so the
/// heap is asked to give it back then.
/// </summary>
public static partial class NativeHeap
{
    /// <summary>glibc's M_ARENA_MAX.</summary>
    private const int ArenaMax = -8;

    /// <summary>glibc's M_MMAP_THRESHOLD.</summary>
    private const int MmapThreshold = -3;

    private static bool _unavailable = !OperatingSystem.IsLinux();

    /// <summary>
    /// Lets native threads share a few arenas rather than take one each (glibc makes up to eight a core): every
    /// arena keeps its own free memory, which grows with each scene that runs the detector's threads.
    /// </summary>
    public static void ShareArenas(int arenas) => Set(ArenaMax, arenas);

    /// <summary>
    /// Gives every block of at least <paramref name="bytes"/> its own mapping, which goes back to the system when the
    /// block is freed. glibc otherwise raises that bound to the size of each such block freed, and from then on keeps
    /// blocks of that size (a decoded picture's pixels) in its arenas after they are freed.
    /// </summary>
    public static void MapLargeBlocks(int bytes) => Set(MmapThreshold, bytes);

    /// <summary>Hands the heap's free memory back to the system, where the C library can (glibc on Linux).</summary>
    public static void Trim()
    {
        if (_unavailable)
        {
            return;
        }

        try
        {
            _ = MallocTrim(0);
        }
        catch (EntryPointNotFoundException)
        {
            // Another C library (musl, say): it keeps no such reserve to hand back.
            _unavailable = true;
        }
    }

    private static void Set(int parameter, int value)
    {
        if (_unavailable)
        {
            return;
        }

        try
        {
            _ = MallOpt(parameter, value);
        }
        catch (EntryPointNotFoundException)
        {
            _unavailable = true;
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int parameter, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
