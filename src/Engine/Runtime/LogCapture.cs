/*
 * Start attaches a new capture to Log, which then writes each line into a locked list until
 * Dispose detaches it. The queries all read through Lines, so each works on its own snapshot.
 */
namespace Engine.Runtime;

/// <summary>Collects the lines logged while it is open; tests assert on them.</summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly List<LogLine> _lines = [];
    /// <summary>
    /// Log.Write calls sinks on the logging thread, so writes can arrive while another thread
    /// reads.
    /// </summary>
    private readonly Lock _gate = new();

    private LogCapture()
    {
    }

    public static LogCapture Start()
    {
        var capture = new LogCapture();
        Log.AddSink(capture);
        return capture;
    }

    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            lock (_gate)
            {
                return [.. _lines];
            }
        }
    }

    public IEnumerable<string> Texts(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Text);

    /// <summary>
    /// The whole text must match, not a part of it.
    /// </summary>
    public bool Contains(LogLevel level, string text) => Texts(level).Any(t => t == text);

    public int Count(LogLevel level, string text) => Texts(level).Count(t => t == text);

    public string All => string.Join("\n", Lines.Select(l => l.Text));

    public void Clear()
    {
        lock (_gate)
        {
            _lines.Clear();
        }
    }

    void ILogSink.Write(LogLine line)
    {
        lock (_gate)
        {
            _lines.Add(line);
        }
    }

    /// <summary>
    /// Lines already captured stay readable.
    /// </summary>
    public void Dispose() => Log.RemoveSink(this);
}
