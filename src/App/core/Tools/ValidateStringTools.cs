using System.Text.RegularExpressions;

namespace Tools;

public static partial class ValidateStringTools
{
    /// <summary>An optional "+", a first digit 1 to 9 and 7 to 14 further digits, nothing else.</summary>
    public static bool IsPhoneNumber(string? phoneNumber) => phoneNumber is not null && PhoneNumber().IsMatch(phoneNumber);

    // \z, not $: a trailing line break is not part of a phone number.
    [GeneratedRegex(@"^\+?[1-9][0-9]{7,14}\z", RegexOptions.CultureInvariant)]
    private static partial Regex PhoneNumber();
}
