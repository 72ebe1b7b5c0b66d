using System.Net.Http.Headers;
using System.Text;
using Engine.Runtime;

namespace Backend;

/// <summary>
/// A reply's body read once with a bound, off the main thread: at most <see cref="MAX_BODY_BYTES"/> bytes, within
/// <see cref="BodyDeadline"/>. It takes the reply's content's place, so the writer's log and the screen read the
/// same bytes, and a proxy's page, a binary or a body that never ends is never shown nor held whole.
/// </summary>
public sealed class ReplyBody : ByteArrayContent
{
    /// <summary>The most of a body that is shown; of a longer one no more than this is held, and reading stops with the chunk that goes past it.</summary>
    public const int MAX_BODY_BYTES = 64 * 1024;

    /// <summary>How long a body may take once the status has arrived (the client's time-out ends at the headers).</summary>
    public static readonly TimeSpan BodyDeadline = TimeSpan.FromSeconds(30);

    private ReplyBody(byte[] bytes, string? readProblem, MediaTypeHeaderValue? type)
        : base(bytes)
    {
        Length = bytes.Length;
        (Text, Problem) = readProblem is null ? Decode(bytes, type) : (null, readProblem);
    }

    /// <summary>The bytes read.</summary>
    public int Length { get; }

    /// <summary>The body as text for a person: none when it is too long, unfinished, markup, binary or blank.</summary>
    public string? Text { get; }

    /// <summary>Why <see cref="Text"/> is none.</summary>
    public string? Problem { get; }

    /// <summary>The body of <paramref name="response"/>, read at the first call and kept in the reply in place of its content.</summary>
    public static async Task<ReplyBody> Of(HttpResponseMessage response)
    {
        ArgumentNullException.ThrowIfNull(response);
        if (response.Content is ReplyBody read)
        {
            return read;
        }

        var content = response.Content;
        var (bytes, problem) = await Task.Run(() => ReadAtMost(content, MAX_BODY_BYTES));
        var body = new ReplyBody(bytes, problem, content.Headers.ContentType);
        foreach (var (name, values) in content.Headers.NonValidated)
        {
            if (!string.Equals(name, "Content-Length", StringComparison.OrdinalIgnoreCase))
            {
                body.Headers.TryAddWithoutValidation(name, values);
            }
        }

        response.Content = body;
        content.Dispose();
        return body;
    }

    private static async Task<(byte[] Bytes, string? Problem)> ReadAtMost(HttpContent content, int limit)
    {
        using var read = new MemoryStream();
        try
        {
            var whole = await DownloadBody.CopyAsync(content, read, limit, BodyDeadline, BodyDeadline).ConfigureAwait(false);
            return (read.ToArray(), whole ? null : $"longer than {limit} bytes");
        }
        catch (TimeoutException)
        {
            return (read.ToArray(), $"not complete within {BodyDeadline.TotalSeconds} s");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or ObjectDisposedException or InvalidOperationException)
        {
            return (read.ToArray(), $"unreadable: {e.Message}");
        }
    }

    private static (string? Text, string? Problem) Decode(byte[] bytes, MediaTypeHeaderValue? type)
    {
        var media = type?.MediaType?.ToLowerInvariant();
        if (media is "text/html" or "application/xhtml+xml" or "text/xml" or "application/xml")
        {
            return (null, "markup");
        }

        if (media is not null && media != "application/json" && !media.EndsWith("+json", StringComparison.Ordinal) && !media.StartsWith("text/", StringComparison.Ordinal))
        {
            return (null, "no text");
        }

        string text;
        try
        {
            var charset = type?.CharSet?.Trim('"');
            var encoding = Encoding.GetEncoding(string.IsNullOrEmpty(charset) ? "utf-8" : charset, EncoderFallback.ExceptionFallback, DecoderFallback.ExceptionFallback);
            text = encoding.GetString(bytes).TrimStart('\uFEFF');
        }
        catch (Exception e) when (e is ArgumentException or DecoderFallbackException)
        {
            return (null, "no text in its charset");
        }

        if (text.Any(c => char.IsControl(c) && c is not ('\t' or '\r' or '\n')))
        {
            return (null, "no text");
        }

        if (string.IsNullOrWhiteSpace(text))
        {
            return (null, "empty");
        }

        // A proxy's error page may come without its type.
        var start = text.AsSpan().TrimStart();
        return start.StartsWith("<!doctype html", StringComparison.OrdinalIgnoreCase) || start.StartsWith("<html", StringComparison.OrdinalIgnoreCase)
            ? (null, "markup")
            : (text, null);
    }
}
