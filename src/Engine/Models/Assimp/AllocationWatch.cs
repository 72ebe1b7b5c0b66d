using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Models.Assimp;

/// <summary>
/// Watches Assimp's log for an allocation that failed. Assimp doesn't always pass one on: an FBX object that fails
/// to build is only logged and left out of the scene, so a load that ran out of memory can look like a damaged
/// file, or even like a model with a part missing.
/// </summary>
internal static unsafe class AllocationWatch
{
    private static int _failed;
    private static int _started;

    public static void Start()
    {
        if (Interlocked.Exchange(ref _started, 1) == 0)
        {
            var stream = new AiLogStream { Callback = &OnMessage };
            AssimpLibrary.AttachLogStream(&stream);
        }
    }

    /// <summary>Whether an allocation failed since the last call.</summary>
    public static bool TakeFailure() => Interlocked.Exchange(ref _failed, 0) != 0;

    /// <summary>Whether Assimp's failure text is that of a failed allocation.</summary>
    public static bool IsAllocationFailure(string? text) => text?.Contains("bad_alloc", StringComparison.Ordinal) == true;

    // Allocates nothing: it may run when nothing more can be had.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(byte* message, byte* user)
    {
        if (message is not null && MemoryMarshal.CreateReadOnlySpanFromNullTerminated(message).IndexOf("bad_alloc"u8) >= 0)
        {
            Volatile.Write(ref _failed, 1);
        }
    }
}
