/*
 * Checks lookups in the Russian gettext catalogue, including the fallback to the English text when
 * an entry or context is unknown.
 */
using static Languages.Gettext;

namespace KorvaltAR.Tests.LanguageTable;

public sealed class GettextTests
{
    [Fact]
    public void The_catalogue_answers_plain_plural_and_context_lookups_in_Russian()
    {
        Assert.True(File.Exists(Path.Combine(LocaleDirectory, "ru_RU", "LC_MESSAGES", "Korvalt_RU_EN.mo")));
        Assert.Equal("Каталог", _("Catalog"));
        Assert.Equal("2 из 7", _("{0} of {1}", 2, 7));
        Assert.Equal("Not in the catalogue", _("Not in the catalogue"));
        // The first n picks the plural form and the second fills {0}: 1 and 21 share a form, 3
        // takes another, 5 and 11 a third.
        Assert.Equal(
            ["1 диск", "3 диска", "5 дисков", "11 дисков", "21 диск"],
            new long[] { 1, 3, 5, 11, 21 }.Select(n => _n("{0} wheel", "{0} wheels", n, n)));
        Assert.Equal("wheels", _n("wheel", "wheels", 2));
        Assert.Equal("Профиль", _p("tab bar", "Account"));
        Assert.Equal("Счёт", _p("order", "Account"));
        Assert.Equal("Account", _p("unknown", "Account"));
        Assert.Equal("2 фото сохранены", _pn("photo", "{0} photo saved", "{0} photos saved", 2, 2));
        Assert.Equal("photos", _pn("photo", "photo", "photos", 5));
    }
}
