using System.Diagnostics;
using Engine.Models.Assimp;
using Engine.Runtime;

namespace Engine.Models;

/// <summary>
/// The importer process seen from the app: one request at a time, started on first use and again after it
/// ended. Assimp ends a process on some damaged files (a crash inside native code), so it never runs here.
/// </summary>
internal sealed class ModelImportProcess : IDisposable
{
    /// <summary>The importer's executable, built beside the app (the name has no extension on Linux).</summary>
    internal const string HelperName = "Engine.ModelImport";

    private readonly SemaphoreSlim _oneAtATime = new(1, 1);
    private readonly string _helperPath;
    /// <summary>
    /// The helper's latest error lines, locked because they arrive on other threads than the one in
    /// Exchange.
    /// </summary>
    private readonly Queue<string> _errorTail = new();
    private Process? _process;
    private BinaryWriter? _requests;
    private BinaryReader? _replies;

    public ModelImportProcess(string helperPath) => _helperPath = helperPath;

    /// <summary>The importer every model load goes through; it ends with the app.</summary>
    public static ModelImportProcess Shared { get; } = CreateShared();

    /// <summary>The running importer's process id, none before the first import or after it ended.</summary>
    internal int? ProcessId => _process?.Id;

    /// <summary>
    /// Imports <paramref name="path"/>; a refusal, a crash or a timeout comes back as <see cref="ModelImportException"/>,
    /// only Assimp's refusal with <see cref="ModelImportException.FileRefused"/>.
    /// </summary>
    public Task<ImportedScene> ImportAsync(string path, AiPostProcess steps, TimeSpan timeout) =>
        Task.Run(() => ImportOnThisThreadAsync(path, steps, timeout));

    /// <summary>
    /// As <see cref="ImportAsync"/>, but the exchange blocks the calling thread (after waiting its turn):
    /// for callers already on a pool thread, which save a move to another.
    /// </summary>
    public async Task<ImportedScene> ImportOnThisThreadAsync(string path, AiPostProcess steps, TimeSpan timeout)
    {
        // Waits outside the try, so the finally releases only a turn that was taken.
        await _oneAtATime.WaitAsync().ConfigureAwait(false);
        try
        {
            // The helper has its own current directory, so a relative path is resolved here.
            return Exchange(Path.GetFullPath(path), steps, timeout);
        }
        finally
        {
            _oneAtATime.Release();
        }
    }

    /// <summary>
    /// Starts the importer now, off the calling thread, unless it runs: the first import then finds it running
    /// instead of waiting for a process and a runtime to start. A failure to start is the first import's to report.
    /// </summary>
    public void StartAhead() => _ = Task.Run(async () =>
    {
        try
        {
            await _oneAtATime.WaitAsync().ConfigureAwait(false);
        }
        catch (ObjectDisposedException)
        {
            return;
        }

        try
        {
            if (_process is not { HasExited: false })
            {
                Start();
            }
        }
        catch (ModelImportException)
        {
            // Left as it was: the first import starts it again and says why it can't.
        }
        finally
        {
            _oneAtATime.Release();
        }
    });

    public void Dispose()
    {
        Stop();
        _oneAtATime.Dispose();
    }

    private static ModelImportProcess CreateShared()
    {
        var shared = new ModelImportProcess(Path.Combine(AppContext.BaseDirectory, HelperName));
        AppDomain.CurrentDomain.ProcessExit += (_, _) => shared.Stop();
        return shared;
    }

    private ImportedScene Exchange(string path, AiPostProcess steps, TimeSpan timeout)
    {
        var reused = _process is { HasExited: false };
        var process = reused ? _process! : Start();
        var timedOut = false;
        var taken = false;
        using var timer = Clock.Provider.CreateTimer(
            _ =>
            {
                timedOut = true;
                Kill(process);
            },
            null,
            timeout,
            Timeout.InfiniteTimeSpan);
        try
        {
            _requests!.Write(ModelImportServer.ImportRequest);
            _requests.Write(path);
            _requests.Write((uint)steps);
            _requests.Flush();
            if (_replies!.ReadByte() != ModelImportServer.Taken)
            {
                throw new InvalidDataException("The importer did not take the request.");
            }

            taken = true;
            switch (_replies.ReadByte())
            {
                case ModelImportServer.Imported:
                    return ImportedSceneFormat.Read(_replies);
                case ModelImportServer.Refused:
                    throw new ModelImportException(_replies.ReadString()) { FileRefused = true };
                case ModelImportServer.OutOfMemory:
                    Stop();
                    throw new ModelImportException(NeedsTooMuchMemory);
                case var status:
                    throw new InvalidDataException($"The importer answered {status}.");
            }
        }
        catch (Exception e) when (e is IOException or EndOfStreamException or InvalidDataException or ObjectDisposedException)
        {
            Kill(process);
            var ending = Ending(process);
            Stop();

            // An importer that ended while it waited (killed, or taken by the system for its memory) never saw the
            // file, and its end says nothing of it: a new one takes the file.
            if (reused && !taken && !timedOut)
            {
                Log.Warning($"The model importer had ended ({ending}); it is started again");
                return Exchange(path, steps, timeout);
            }

            throw new ModelImportException(
                timedOut ? $"Importing the file took longer than {timeout.TotalSeconds:0} s."
                : RanOutOfMemory(ending) ? NeedsTooMuchMemory
                : $"The importer ended while reading the file ({ending}).",
                e);
        }
    }

    private static string NeedsTooMuchMemory => $"The model needs more memory than a model may use ({ModelImportServer.MemoryLimit >> 20} MiB).";

    /// <summary>
    /// Whether the importer's last words are those of an allocation that failed at the bound: where Assimp doesn't
    /// catch it (the C++ runtime's terminate), or where the .NET runtime gives up.
    /// </summary>
    private static bool RanOutOfMemory(string ending) =>
        ending.Contains("bad_alloc", StringComparison.Ordinal) || ending.Contains("OutOfMemory", StringComparison.OrdinalIgnoreCase) || ending.Contains("out of memory", StringComparison.OrdinalIgnoreCase);

    private Process Start()
    {
        Stop();
        if (!File.Exists(_helperPath) && !File.Exists(_helperPath + ".dll"))
        {
            throw new ModelImportException($"The model importer is missing ({_helperPath}).");
        }

        // Prefers the executable; with only the .dll present, runs that through the dotnet host.
        var start = File.Exists(_helperPath)
            ? new ProcessStartInfo(_helperPath)
            : new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet") { ArgumentList = { _helperPath + ".dll" } };
        start.UseShellExecute = false;
        start.RedirectStandardInput = true;
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        Process process;
        try
        {
            process = Process.Start(start) ?? throw new ModelImportException("The importer did not start.");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new ModelImportException($"The importer can't be started ({_helperPath}): {e.Message}", e);
        }

        lock (_errorTail)
        {
            _errorTail.Clear();
        }

        process.ErrorDataReceived += (_, line) => KeepErrorLine(line.Data);
        // Draining the error stream also keeps its pipe from filling up, which would block the
        // helper.
        process.BeginErrorReadLine();
        // Set only after a successful start; a failed one leaves the fields null, so the next
        // request tries again.
        _process = process;
        _requests = new BinaryWriter(new BufferedStream(process.StandardInput.BaseStream, 1 << 12));
        _replies = new BinaryReader(new BufferedStream(process.StandardOutput.BaseStream, 1 << 16));
        return process;
    }

    private void Stop()
    {
        var process = _process;
        // Cleared first, so a repeated Stop finds null and returns.
        _process = null;
        _requests = null;
        _replies = null;
        if (process is null)
        {
            return;
        }

        Kill(process);
        process.WaitForExit();
        process.Dispose();
    }

    /// <summary>
    /// Also called by the timer, possibly when the process has already ended or been disposed.
    /// </summary>
    private static void Kill(Process process)
    {
        try
        {
            process.Kill();
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
    }

    private void KeepErrorLine(string? line)
    {
        if (string.IsNullOrWhiteSpace(line))
        {
            return;
        }

        lock (_errorTail)
        {
            _errorTail.Enqueue(line);
            // Keeps the last five lines: a sixth pushes out the oldest.
            while (_errorTail.Count > 5)
            {
                _errorTail.Dequeue();
            }
        }
    }

    private string Ending(Process process)
    {
        // Without a time limit this also waits for the redirected error stream to end, so the tail
        // is complete when joined.
        process.WaitForExit();
        string tail;
        lock (_errorTail)
        {
            tail = string.Join(" ", _errorTail);
        }

        var code = $"exit code {process.ExitCode}";
        // Exit code 1 with the lines "a" and "b" gives "exit code 1: a b".
        return tail.Length == 0 ? code : $"{code}: {tail}";
    }
}
