using Engine.Services.Files;

namespace Engine.Runtime;

/// <summary>Appends log lines to a file; each line is flushed so a crash keeps what came before it.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;
    private readonly Lock _gate = new();

    /// <summary>Opens the log at <paramref name="path"/>; it names the user and holds profile replies, so only the user may read it.</summary>
    /// <exception cref="IOException">Something other than a regular file stands at the path, or it can't be opened.</exception>
    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);

        // Opening a FIFO to write waits for a reader, before the first line.
        if (Path.Exists(path) && !LocalFile.IsRegularFile(path))
        {
            throw new IOException($"{path} is not a regular file");
        }

        var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.ReadWrite };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        var stream = new FileStream(path, options);
        if (!OperatingSystem.IsWindows())
        {
            // A log made by an earlier version may be readable by others.
            File.SetUnixFileMode(stream.SafeFileHandle, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }

        _writer = new StreamWriter(stream) { AutoFlush = true };
        FilePath = path;
    }

    public string FilePath { get; }

    public void Write(LogLine line)
    {
        lock (_gate)
        {
            _writer.WriteLine(line.ToString());
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _writer.Dispose();
        }
    }
}
