using System.Buffers;
using System.Globalization;
using System.Text;

namespace Engine.Runtime;

/// <summary>
/// A line of the log. Its text may hold outside text (an error body, an address, a file name), so as it is written
/// (<see cref="ToString"/>, for the file and the console alike) line breaks and other control characters are
/// escaped: every line of the log is one line the app wrote, and each entry starts with its time.
/// </summary>
public readonly record struct LogLine(DateTimeOffset Time, LogLevel Level, string Text)
{
    /// <summary>What a stack's frame lines after the first start with: no entry starts with blanks.</summary>
    private const string FrameIndent = "\n    ";

    /// <summary>The C0 and C1 controls, DEL, and U+2028/U+2029, which some readers also take as a line's end.</summary>
    private static readonly SearchValues<char> Breaking = SearchValues.Create(
        [.. Enumerable.Range(0, 0x20).Select(c => (char)c), .. Enumerable.Range(0x7F, 0x21).Select(c => (char)c), '\u2028', '\u2029']);

    /// <summary>
    /// The text is a failure's stack: the runtime's own frames, no outside text. They are written one a line, to be
    /// read, each after the first indented under the entry so that none can be taken for an entry of its own.
    /// </summary>
    public bool IsStack { get; internal init; }

    public override string ToString() =>
        $"{Time:yyyy-MM-dd HH:mm:ss.fff} [{Level.ToString().ToUpperInvariant()}] {(IsStack ? Frames(Text) : OneLine(Text))}";

    private static string Frames(string stack) =>
        string.Join(FrameIndent, stack.ReplaceLineEndings("\n").Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(OneLine));

    /// <summary>
    /// <paramref name="text"/> with CR, LF, every other control character and the Unicode line and paragraph
    /// separators escaped (\r, \n, \t, \uXXXX); a text without them is handed back as it is.
    /// </summary>
    private static string OneLine(string text)
    {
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
}
