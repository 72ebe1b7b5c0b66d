using Engine.Runtime;

namespace Backend;

/// <summary>
/// The shop's answer to a request a screen sent, judged alike for every screen: accepted (2xx), the shop's own
/// failure (5xx), or refused, with the body's text when that is a short text for a person, as a message shows it.
/// </summary>
public sealed class ShopAnswer
{
    /// <summary>
    /// The longest refusal shown as it is. A form's error line and the message popup show it in a few lines (at
    /// 1280 × 720 up to 5 lines of Latin or 9 of Chinese in the message popup); a longer text grows them past the screen.
    /// </summary>
    public const int MAX_MESSAGE_CHARS = 200;

    /// <summary>The most lines a refusal shown as it is may have: its own line breaks grow the label as much as its length.</summary>
    public const int MAX_MESSAGE_LINES = 6;

    private readonly string? _body;

    private ShopAnswer(ShopVerdict verdict, string? text, string? body = null)
    {
        Verdict = verdict;
        Text = text;
        _body = body;
    }

    public ShopVerdict Verdict { get; }

    /// <summary>For a refusal, the body's text as a message shows it; none when the body can't be shown so.</summary>
    public string? Text { get; }

    /// <summary>
    /// Whether a refusal's body holds <paramref name="phrase"/>: the shop's field errors are known by their phrases,
    /// which a body too long to be shown as it is may hold as well.
    /// </summary>
    public bool Mentions(string phrase) => _body?.Contains(phrase, StringComparison.Ordinal) == true;

    /// <summary>Judges <paramref name="response"/>; the body of a refusal is read with the bound of <see cref="ReplyBody"/>.</summary>
    public static async Task<ShopAnswer> Judge(HttpResponseMessage response)
    {
        ArgumentNullException.ThrowIfNull(response);
        var status = (int)response.StatusCode;
        if (status is >= 200 and <= 299)
        {
            return new ShopAnswer(ShopVerdict.Accepted, null);
        }

        if (IsServerFailure(response))
        {
            return new ShopAnswer(ShopVerdict.ServerFailure, null);
        }

        var body = await ReplyBody.Of(response);
        var (text, problem) = body.Text is { } read ? ForMessage(read) : (null, body.Problem);
        if (text is null)
        {
            Log.Warning($"The shop's answer {status} {response.StatusCode} isn't shown: {problem} ({body.Headers.ContentType?.ToString() ?? "no content type"})");
        }

        return new ShopAnswer(ShopVerdict.Refused, text, body.Text);
    }

    /// <summary>
    /// The text as a message shows it: without the bidirectional embeddings, overrides and isolates, so that no text
    /// shows reversed; none when that leaves it blank or longer than a message.
    /// </summary>
    private static (string? Text, string? Problem) ForMessage(string text)
    {
        var shown = string.Concat(text.Where(c => c is not (>= '\u202A' and <= '\u202E') and not (>= '\u2066' and <= '\u2069')));
        if (string.IsNullOrWhiteSpace(shown))
        {
            return (null, "empty");
        }

        if (shown.Length > MAX_MESSAGE_CHARS)
        {
            return (null, $"longer than {MAX_MESSAGE_CHARS} characters");
        }

        // Every kind of line break a label breaks at: CR, LF, CRLF, NEL, form feed, line and paragraph separators.
        return shown.ReplaceLineEndings("\n").Count(c => c == '\n') >= MAX_MESSAGE_LINES
            ? (null, $"more than {MAX_MESSAGE_LINES} lines")
            : (shown, null);
    }

    /// <summary>Whether <paramref name="response"/> is the shop's own failure (5xx), which is logged as such.</summary>
    public static bool IsServerFailure(HttpResponseMessage response)
    {
        ArgumentNullException.ThrowIfNull(response);
        var status = (int)response.StatusCode;
        if (status is < 500 or > 599)
        {
            return false;
        }

        Log.Error($"Server connection failed. Status code {response.StatusCode} {status}");
        return true;
    }
}
