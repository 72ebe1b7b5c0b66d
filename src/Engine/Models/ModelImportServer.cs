using Engine.Models.Assimp;
using Microsoft.Win32.SafeHandles;

namespace Engine.Models;

/// <summary>
/// The importer process's loop: a request (a path and the post-processing steps) on standard input, the
/// imported scene or Assimp's refusal on the reply stream, until standard input closes. A file that
/// crashes Assimp ends only this process; the loader sees it go and reports the load as failed.
/// </summary>
public static class ModelImportServer
{
    /// <summary>
    /// The memory an import may take, as the process's data limit: writable memory counts when it is mapped, while
    /// the address space the runtime only reserves (tens of GiB for the GC heap) doesn't, so the bound is the same
    /// on every machine. Every sample and corpus model loads within 60 MiB, nearly all of it the runtime's own; a
    /// mesh of 300,000 triangles needs about 450 MiB, one of 1.5 million (a 42 MB file) just under 2 GiB. A file of
    /// a few KB can ask Assimp for many gigabytes, and this is where it stops.
    /// </summary>
    public const long MemoryLimit = 2L << 30;

    internal const byte ImportRequest = 1;

    /// <summary>The first answer to a request, at once: the importer has the file, and what happens now is the file's.</summary>
    internal const byte Taken = 0xA5;

    internal const byte Imported = 0;
    internal const byte Refused = 1;

    /// <summary>The import ran out of <see cref="MemoryLimit"/>; the importer ends after saying so.</summary>
    internal const byte OutOfMemory = 2;

    public static int Run()
    {
        // Replies go over a private copy of standard output, and standard output itself now leads to standard
        // error, so nothing that native code prints can fall into a reply.
        var replyFd = Posix.Dup(1);
        if (replyFd < 0 || Posix.Dup2(2, 1) < 0)
        {
            Console.Error.WriteLine("The model importer could not set up its reply stream.");
            return 2;
        }

        // Bounded before the first request: a file never meets an importer without the bound.
        if (!Posix.LimitData(MemoryLimit))
        {
            Console.Error.WriteLine("The model importer could not bound its memory.");
            return 2;
        }

        AllocationWatch.Start();

        // Assimp is loaded before the first request, which may already be waiting: an importer started ahead of its
        // first file has the library ready when the file comes.
        _ = AssimpLibrary.GetVersionMajor();

        using var replies = new BufferedStream(new FileStream(new SafeFileHandle(replyFd, ownsHandle: true), FileAccess.Write), 1 << 16);
        using var requests = new BufferedStream(Console.OpenStandardInput(), 1 << 12);
        using var reader = new BinaryReader(requests);
        using var writer = new BinaryWriter(replies);
        while (requests.ReadByte() == ImportRequest)
        {
            var path = reader.ReadString();
            var steps = (AiPostProcess)reader.ReadUInt32();
            writer.Write(Taken);
            writer.Flush();
            ImportedScene? scene = null;
            string? refusal = null;
            var outOfMemory = false;
            _ = AllocationWatch.TakeFailure();
            try
            {
                scene = AssimpImport.Import(path, steps);
            }
            catch (ModelImportException e)
            {
                refusal = e.Message;
            }
            catch (OutOfMemoryException)
            {
                outOfMemory = true;
            }

            // A scene that left out what it had no memory for is no more the model than none. What the failed
            // allocation left behind (a heap in pieces, a half-built import) is no place for the next file.
            if (outOfMemory || AllocationWatch.TakeFailure() || AllocationWatch.IsAllocationFailure(refusal))
            {
                writer.Write(OutOfMemory);
                writer.Flush();
                return 3;
            }

            if (scene is null)
            {
                writer.Write(Refused);
                writer.Write(refusal!);
                writer.Flush();
                continue;
            }

            writer.Write(Imported);
            ImportedSceneFormat.Write(writer, scene);
            writer.Flush();
        }

        return 0;
    }
}
