using System.Runtime.InteropServices;

namespace Engine.Models;

/// <summary>The two libc calls the importer process uses to keep native output out of its replies.</summary>
internal static partial class Posix
{
    [LibraryImport("libc", EntryPoint = "dup", SetLastError = true)]
    internal static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2", SetLastError = true)]
    internal static partial int Dup2(int fd, int target);
}
