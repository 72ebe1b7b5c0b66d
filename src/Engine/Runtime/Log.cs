using System.Collections.Immutable;

namespace Engine.Runtime;

/// <summary>The engine's log: info, warning and error lines to every attached sink.</summary>
public static class Log
{
    private static ImmutableArray<ILogSink> _sinks = [ConsoleLogSink.Instance];

    public static void Info(string text) => Write(LogLevel.Info, text);

    public static void Warning(string text) => Write(LogLevel.Warning, text);

    public static void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>Logs a failure as an error line: its type and message, never its data.</summary>
    public static void Exception(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(LogLevel.Error, $"{exception.GetType().Name}: {exception.Message}");
    }

    public static void Write(LogLevel level, string text)
    {
        var line = new LogLine(Clock.Now, level, text);
        foreach (var sink in _sinks)
        {
            try
            {
                sink.Write(line);
            }
            catch (IOException)
            {
                // A full disk or a closed console must not take the app down with it.
            }
        }
    }

    public static void AddSink(ILogSink sink) => ImmutableInterlocked.Update(ref _sinks, s => s.Add(sink));

    public static void RemoveSink(ILogSink sink) => ImmutableInterlocked.Update(ref _sinks, s => s.Remove(sink));

    /// <summary>Turns the console sink off or on (tests keep their output quiet).</summary>
    public static void SetConsole(bool enabled)
    {
        RemoveSink(ConsoleLogSink.Instance);
        if (enabled)
        {
            AddSink(ConsoleLogSink.Instance);
        }
    }
}
