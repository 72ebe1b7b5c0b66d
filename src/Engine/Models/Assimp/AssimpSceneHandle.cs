/*
 * Owns the scene pointer aiImportFile returns: zero marks a failed import, for which SafeHandle
 * skips the release, and Scene is usable only until disposal.
 */
using System.Runtime.InteropServices;

namespace Engine.Models.Assimp;

/// <summary>An imported scene, released through aiReleaseImport however the reading ends.</summary>
internal sealed class AssimpSceneHandle : SafeHandle
{
    public AssimpSceneHandle()
        : base(IntPtr.Zero, ownsHandle: true)
    {
    }

    public override bool IsInvalid => handle == IntPtr.Zero;

    internal unsafe AiScene* Scene => (AiScene*)handle;

    protected override bool ReleaseHandle()
    {
        AssimpLibrary.ReleaseImport(handle);
        return true;
    }
}
