using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace LocalShop;

/// <summary>Keeps every received order and personal-design request in a folder of its own.</summary>
public sealed class MessageStore
{
    public const long MaxAttachmentBytes = 15L * 1024 * 1024;

    private const string MessageFile = "message.json";

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };
    private readonly string _directory;
    private int _count;

    public MessageStore(string directory)
    {
        _directory = Path.Combine(directory, "messages");
        Directory.CreateDirectory(_directory);
    }

    /// <summary>Writes the message (and its attachment) and returns its folder.</summary>
    public string Save(JsonObject message, string? attachmentName, byte[]? attachment)
    {
        ArgumentNullException.ThrowIfNull(message);
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var folder = Path.Combine(_directory, $"{stamp}-{Interlocked.Increment(ref _count)}-{SafeFileName((string?)message["type"])}");
        Directory.CreateDirectory(folder);
        if (attachment is not null)
        {
            var name = SafeFileName(attachmentName);
            if (name == MessageFile)
            {
                // The attachment must not take the message's own file.
                name = "_" + name;
            }

            message["attachment"] = name;
            File.WriteAllBytes(Path.Combine(folder, name), attachment);
        }

        File.WriteAllText(Path.Combine(folder, MessageFile), message.ToJsonString(Indented));
        return folder;
    }

    /// <summary>
    /// The last segment of <paramref name="name"/> with only letters, digits, '.', '-' and '_' kept (others
    /// become '_'), no leading dots, at most 100 characters; "attachment" when nothing is left.
    /// </summary>
    public static string SafeFileName(string? name)
    {
        var last = (name ?? string.Empty).Replace('\\', '/').Split('/')[^1];
        var safe = new StringBuilder();
        foreach (var c in last)
        {
            safe.Append(char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_' ? c : '_');
        }

        var result = safe.ToString();
        if (result.Length > 100)
        {
            result = result[^100..];
        }

        result = result.TrimStart('.');
        return result.Trim('_').Length == 0 ? "attachment" : result;
    }
}
