using System.Globalization;

namespace AR;

/// <summary>
/// How the shop's model files name their materials: the first run of digits in a name is the slot's entry in
/// the part's material list, counted from 1; a name without digits that contains "default" marks the
/// material whose colour is the model's own.
/// </summary>
public static class MaterialNames
{
    /// <summary>The first run of decimal digits, when there is one that fits a 32-bit signed integer.</summary>
    public static bool TryGetNumber(string? name, out int number)
    {
        number = 0;
        if (string.IsNullOrEmpty(name))
        {
            return false;
        }

        var start = name.AsSpan().IndexOfAnyInRange('0', '9');
        if (start < 0)
        {
            return false;
        }

        var end = start;
        while (end < name.Length && char.IsAsciiDigit(name[end]))
        {
            end++;
        }

        return int.TryParse(name.AsSpan(start, end - start), NumberStyles.None, CultureInfo.InvariantCulture, out number);
    }

    /// <summary>True for the material whose colour becomes the model's default colour (the test is case-sensitive).</summary>
    public static bool IsDefault(string? name) => name is not null && !TryGetNumber(name, out _) && name.Contains("default", StringComparison.Ordinal);

    /// <summary>The slot's order as the name gives it; 0 for a name without a number.</summary>
    public static int OrderOf(string? name) => TryGetNumber(name, out var number) ? number : 0;
}
