using System.Collections.Immutable;

namespace Engine.Runtime;

/// <summary>The engine's log: debug, info, warning and error lines to every attached sink.</summary>
public static class Log
{
    private static ImmutableArray<ILogSink> _sinks = [ConsoleLogSink.Instance];

    public static void Debug(string text) => Write(LogLevel.Debug, text);

    public static void Info(string text) => Write(LogLevel.Info, text);

    public static void Warning(string text) => Write(LogLevel.Warning, text);

    public static void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>
    /// The one line a failure is logged with: what failed, then the failure's type and message; never its data.
    /// A failure nothing nearer caught also has its stack logged, at debug level (<see cref="Failures"/>).
    /// </summary>
    public static void Failure(string what, Exception exception, LogLevel level = LogLevel.Error) =>
        Write(level, $"{what} failed: {Describe(exception)}");

    /// <summary>A failure's type and message, as a failure's line shows them.</summary>
    public static string Describe(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        return $"{exception.GetType().Name}: {exception.Message}";
    }

    /// <summary>Writes one line; <see cref="LogLine"/> keeps it one line in the file and on the console, whatever outside text it holds.</summary>
    public static void Write(LogLevel level, string text) => Send(new LogLine(Clock.Now, level, text));

    /// <summary>A failure's stack, at debug level, written one frame a line (<see cref="LogLine.IsStack"/>).</summary>
    internal static void Stack(string stack) => Send(new LogLine(Clock.Now, LogLevel.Debug, stack) { IsStack = true });

    private static void Send(LogLine line)
    {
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
