using Engine.Models.Assimp;
using Microsoft.Win32.SafeHandles;

namespace Engine.Models;

/// <summary>
/// The importer process's loop: a request (a path and the post-processing steps) on standard input, the
/// imported scene or Assimp's refusal on the reply stream, until standard input closes. A file that
/// crashes Assimp ends only this process; the loader sees it go and reports the file as refused.
/// </summary>
public static class ModelImportServer
{
    internal const byte ImportRequest = 1;
    internal const byte Imported = 0;
    internal const byte Refused = 1;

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

        using var replies = new BufferedStream(new FileStream(new SafeFileHandle(replyFd, ownsHandle: true), FileAccess.Write), 1 << 16);
        using var requests = new BufferedStream(Console.OpenStandardInput(), 1 << 12);
        using var reader = new BinaryReader(requests);
        using var writer = new BinaryWriter(replies);
        while (requests.ReadByte() == ImportRequest)
        {
            var path = reader.ReadString();
            var steps = (AiPostProcess)reader.ReadUInt32();
            ImportedScene scene;
            try
            {
                scene = AssimpImport.Import(path, steps);
            }
            catch (Exception e) when (e is ModelImportException or DllNotFoundException or EntryPointNotFoundException or OutOfMemoryException)
            {
                writer.Write(Refused);
                writer.Write(e is ModelImportException ? e.Message : $"{e.GetType().Name}: {e.Message}");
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
