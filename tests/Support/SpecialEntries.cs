using System.Runtime.InteropServices;

namespace KorvaltAR.Tests.Support;

/// <summary>What may stand at a path that outside input names as a file without being one: a FIFO, a folder, a device.</summary>
public static class SpecialEntries
{
    public static TheoryData<string> Kinds => new("FIFO", "folder", "device");

    public static void Make(string kind, string path)
    {
        switch (kind)
        {
            case "FIFO":
                Assert.Equal(0, Mkfifo(path, 0x180));
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "device":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, null);
        }
    }

    /// <summary>Runs <paramref name="action"/>, which must not open <paramref name="path"/>: a FIFO's open would wait for a writer for ever.</summary>
    public static T RunWithoutWaitingOn<T>(string path, Func<T> action)
    {
        var run = Task.Run(action);
        if (!((IAsyncResult)run).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(30)))
        {
            using var writer = File.OpenWrite(path);
            Assert.Fail($"{path} was opened and waited on");
        }

        return run.GetAwaiter().GetResult();
    }

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int Mkfifo(string path, uint mode);
}
