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

    private static bool _unavailable = !OperatingSystem.IsLinux();

    /// <summary>
    /// Lets native threads share a few arenas rather than take one each (glibc makes up to eight a core): every
    /// arena keeps its own free memory, which grows with each scene that runs the detector's threads.
    /// </summary>
    public static void ShareArenas(int arenas)
    {
        if (_unavailable)
        {
            return;
        }

        try
        {
            _ = MallOpt(ArenaMax, arenas);
        }
        catch (EntryPointNotFoundException)
        {
            _unavailable = true;
        }
    }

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

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int parameter, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
