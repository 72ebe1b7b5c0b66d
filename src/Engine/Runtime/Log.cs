using System.Buffers;
using System.Collections.Immutable;
using System.Globalization;
using System.Text;

namespace Engine.Runtime;

/// <summary>The engine's log: debug, info, warning and error lines to every attached sink.</summary>
public static class Log
{
    /// <summary>What a stack's frame lines after the first start with: no entry starts with blanks.</summary>
    private const string StackIndent = "\n    ";

    /// <summary>The C0 and C1 controls, DEL, and U+2028/U+2029, which some readers also take as a line's end.</summary>
    private static readonly SearchValues<char> Breaking = SearchValues.Create(
        [.. Enumerable.Range(0, 0x20).Select(c => (char)c), .. Enumerable.Range(0x7F, 0x21).Select(c => (char)c), '\u2028', '\u2029']);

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

    /// <summary>
    /// Writes one line. Its text may hold outside text (an error body, a URL, a file name), so line breaks and other
    /// control characters are escaped here: every line of the log is one line the app wrote.
    /// </summary>
    public static void Write(LogLevel level, string text) => Send(new LogLine(Clock.Now, level, OneLine(text)));

    /// <summary>
    /// A failure's stack, at debug level, one frame a line. The frames are the runtime's own text, not outside text;
    /// each line after the first is indented, so none can be taken for an entry, which always starts with its time.
    /// </summary>
    internal static void Stack(string stack)
    {
        var frames = stack.ReplaceLineEndings("\n").Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Send(new LogLine(Clock.Now, LogLevel.Debug, string.Join(StackIndent, frames.Select(OneLine))));
    }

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

    /// <summary>
    /// <paramref name="text"/> with CR, LF, every other control character and the Unicode line and paragraph
    /// separators escaped (\r, \n, \t, \uXXXX); a text without them is handed back as it is.
    /// </summary>
    private static string OneLine(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var first = text.AsSpan().IndexOfAny(Breaking);
        if (first < 0)
        {
            return text;
        }

        var escaped = new StringBuilder(text.Length + 16).Append(text, 0, first);
        foreach (var c in text.AsSpan(first))
        {
            _ = c switch
            {
                '\r' => escaped.Append("\\r"),
                '\n' => escaped.Append("\\n"),
                '\t' => escaped.Append("\\t"),
                _ when Breaking.Contains(c) => escaped.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture)),
                _ => escaped.Append(c),
            };
        }

        return escaped.ToString();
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
