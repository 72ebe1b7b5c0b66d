/*
 * Checks the Unix permission bits left on the log file, the protected store and the session file,
 * and on the folders of the last two. The tests first create the file or folder with wider
 * permissions, then write through the production class and read the mode back. Tightening what
 * already exists is the point: setting a mode only at creation would pass for new files and fail
 * here.
 */
using Engine.Runtime;
using Engine.Services;
using KorvaltAR.Tests.Support;

namespace KorvaltAR.Tests.Engine;

/// <summary>Files that hold the user's secrets or personal data are the user's alone, whoever made them first.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class PrivateFilesTests
{
    /// <summary>
    /// Mode 0600; Open below is 0644, which lets group and others read.
    /// </summary>
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode Open = OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_log_file_is_readable_by_the_user_only(bool existedOpen)
    {
        using var scope = new EngineScope();
        var path = Path.Combine(AppPaths.StateDirectory, "korvaltar.log");
        if (existedOpen)
        {
            Directory.CreateDirectory(AppPaths.StateDirectory);
            File.WriteAllText(path, "an earlier line\n");
            // The mode is set explicitly because the one a new file gets depends on the process's
            // umask.
            File.SetUnixFileMode(path, Open);
        }

        // The sink is disposed before the checks, so the line is read back only after the file has
        // been closed.
        using (var sink = new FileLogSink(path))
        {
            sink.Write(new LogLine(DateTimeOffset.UnixEpoch, LogLevel.Info, "user id 42"));
        }

        Assert.Equal(OwnerOnly, File.GetUnixFileMode(path));
        Assert.EndsWith("user id 42\n", File.ReadAllText(path), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("protected store")]
    [InlineData("signed-in session")]
    public void A_private_folder_that_already_exists_open_is_made_the_users_alone(string store)
    {
        using var scope = new EngineScope();
        var path = store == "protected store"
            ? ProtectedStore.FilePath
            : Path.Combine(AppPaths.StateDirectory, "identity", "session.json");
        var folder = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(folder);
        // The folder starts as 0755 and must end as 0700. The owner keeps the execute bit, without
        // which the files inside couldn't be reached.
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);

        if (store == "protected store")
        {
            ProtectedStore.SetString("AppleUserId", "secret");
        }
        else
        {
            // The session case goes through AtomicFile directly, so the folder must be tightened
            // by that write and not only by ProtectedStore.
            AtomicFile.WritePrivateText(path, "{}");
        }

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
        Assert.Equal(OwnerOnly, File.GetUnixFileMode(path));
    }
}
