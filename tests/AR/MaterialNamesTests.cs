/*
 * Checks how a material's name yields its slot number, its sort order and its mark as default
 * colour, with one table of names run through all three methods.
 */
using AR;

namespace KorvaltAR.Tests.AR;

public sealed class MaterialNamesTests
{
    /// <summary>
    /// A number wins over the mark, as in "Body_default_2". Digits too large for an int, such as
    /// 2147483648, count as no number, so "_default" is then honoured, in lower case only.
    /// </summary>
    [Theory]
    [InlineData("Spokes_1_Lip_2", 1, false)]
    [InlineData("2_Rim_3", 2, false)]
    [InlineData("Lip_12", 12, false)]
    [InlineData("Part10", 10, false)]
    [InlineData("Rim_007", 7, false)]
    [InlineData("Rim_-3", 3, false)]
    [InlineData("Rim_0", 0, false)]
    [InlineData("Rim_2147483647", int.MaxValue, false)]
    [InlineData("Body_default_2", 2, false)]
    [InlineData("Hub_default", null, true)]
    [InlineData("Hub_Default", null, false)]
    [InlineData("Rim_2147483648_default", null, true)]
    [InlineData("Rim_99999999999", null, false)]
    [InlineData("Body", null, false)]
    [InlineData("", null, false)]
    [InlineData(null, null, false)]
    public void The_first_run_of_digits_is_the_slot_number_and_a_name_without_one_may_mark_the_default_colour(string? name, int? number, bool isDefault)
    {
        // "Rim_0" and "Body" both give 0; only the returned bool tells them apart.
        Assert.Equal(number is not null, MaterialNames.TryGetNumber(name, out var found));
        Assert.Equal(number ?? 0, found);
        Assert.Equal(number ?? 0, MaterialNames.OrderOf(name));
        Assert.Equal(isDefault, MaterialNames.IsDefault(name));
    }
}
