using System.Text;
using System.Text.RegularExpressions;

namespace Tools;

public static partial class StringUtils
{
    /// <summary>The text before the first "?"; the whole text when there is none.</summary>
    public static string TrimUrlParameters(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var question = url.IndexOf('?', StringComparison.Ordinal);
        return question >= 0 ? url[..question] : url;
    }

    /// <summary>The cache file name of a URL: no query, no "https://", word characters only.</summary>
    public static string ConvertUrlToFileName(string url)
    {
        var trimmed = TrimUrlParameters(url).Replace("https://", string.Empty, StringComparison.Ordinal);
        var name = new StringBuilder(trimmed.Length);
        foreach (Match match in WordCharacters().Matches(trimmed))
        {
            name.Append(match.Value);
        }

        return name.ToString();
    }

    [GeneratedRegex(@"\w+")]
    private static partial Regex WordCharacters();
}
