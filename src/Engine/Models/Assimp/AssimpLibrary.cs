using System.Runtime.InteropServices;

namespace Engine.Models.Assimp;

/// <summary>
/// The few functions of Assimp's C API that the loader calls (Debian's libassimp5, Assimp 5.2).
/// Layouts and flags are those of Assimp's own headers; only what the loader reads is mirrored.
/// </summary>
internal static unsafe partial class AssimpLibrary
{
    private const string Library = "libassimp.so.5";

    /// <summary>aiReturn_SUCCESS.</summary>
    internal const int Success = 0;

    [LibraryImport(Library, EntryPoint = "aiImportFile", StringMarshalling = StringMarshalling.Utf8)]
    internal static partial AssimpSceneHandle ImportFile(string path, uint flags);

    [LibraryImport(Library, EntryPoint = "aiReleaseImport")]
    internal static partial void ReleaseImport(nint scene);

    /// <summary>The last import's failure text; Assimp keeps it in one global, so callers import one at a time.</summary>
    [LibraryImport(Library, EntryPoint = "aiGetErrorString")]
    internal static partial nint GetErrorString();

    /// <summary>Hands every later log message to the stream's callback, on the importing thread.</summary>
    [LibraryImport(Library, EntryPoint = "aiAttachLogStream")]
    internal static partial void AttachLogStream(AiLogStream* stream);

    [LibraryImport(Library, EntryPoint = "aiGetMaterialString", StringMarshalling = StringMarshalling.Utf8)]
    internal static partial int GetMaterialString(nint material, string key, uint type, uint index, AiString* result);

    [LibraryImport(Library, EntryPoint = "aiGetMaterialColor", StringMarshalling = StringMarshalling.Utf8)]
    internal static partial int GetMaterialColor(nint material, string key, uint type, uint index, AiColor4D* result);

    [LibraryImport(Library, EntryPoint = "aiGetMaterialFloatArray", StringMarshalling = StringMarshalling.Utf8)]
    internal static partial int GetMaterialFloatArray(nint material, string key, uint type, uint index, float* result, uint* max);

    [LibraryImport(Library, EntryPoint = "aiGetVersionMajor")]
    internal static partial uint GetVersionMajor();

    [LibraryImport(Library, EntryPoint = "aiGetVersionMinor")]
    internal static partial uint GetVersionMinor();
}
