using System.Runtime.InteropServices;

namespace Engine.Models;

/// <summary>The libc calls the importer process uses: to keep native output out of its replies, and to bound its memory.</summary>
internal static partial class Posix
{
    /// <summary>RLIMIT_DATA on Linux: the process's writable private memory (heap and anonymous mappings).</summary>
    private const int DataLimit = 2;

    [LibraryImport("libc", EntryPoint = "dup", SetLastError = true)]
    internal static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2", SetLastError = true)]
    internal static partial int Dup2(int fd, int target);

    /// <summary>Lowers this process's data limit to <paramref name="bytes"/> (never raises it); false when it can't.</summary>
    internal static bool LimitData(long bytes)
    {
        if (GetRLimit(DataLimit, out var limit) != 0)
        {
            return false;
        }

        var bound = Math.Min((ulong)bytes, limit.Maximum);
        limit = new ResourceLimit { Current = bound, Maximum = bound };
        return SetRLimit(DataLimit, ref limit) == 0;
    }

    [LibraryImport("libc", EntryPoint = "getrlimit", SetLastError = true)]
    private static partial int GetRLimit(int resource, out ResourceLimit limit);

    [LibraryImport("libc", EntryPoint = "setrlimit", SetLastError = true)]
    private static partial int SetRLimit(int resource, ref ResourceLimit limit);

    /// <summary>struct rlimit: the soft and the hard limit.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct ResourceLimit
    {
        public ulong Current;
        public ulong Maximum;
    }
}
