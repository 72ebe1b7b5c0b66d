using System.Globalization;
using Engine.Services;
using NGettext;

namespace Languages;

/// <summary>
/// Lookups in the gettext catalogue beside the language table (plain, plural, with context), opened from the
/// app's data folder on first use. A missing catalogue gives the texts as written. The screens take their
/// texts from the language table.
/// </summary>
public static class Gettext
{
    public const string Domain = "Korvalt_RU_EN";
    public const string CultureName = "ru-RU";

    private static readonly Lazy<ICatalog> Catalog = new(() =>
        new Catalog(Domain, LocaleDirectory, CultureInfo.GetCultureInfo(CultureName)));

    /// <summary>The folder that holds {culture}/LC_MESSAGES/{domain}.mo.</summary>
    public static string LocaleDirectory => Path.Combine(AppPaths.AssetsDirectory, "Locale");

#pragma warning disable CA1707, IDE1006 // the customary gettext names
    public static string _(string text) => Catalog.Value.GetString(text);

    public static string _(string text, params object[] args) => Catalog.Value.GetString(text, args);

    public static string _n(string text, string pluralText, long n) => Catalog.Value.GetPluralString(text, pluralText, n);

    public static string _n(string text, string pluralText, long n, params object[] args) =>
        Catalog.Value.GetPluralString(text, pluralText, n, args);

    public static string _p(string context, string text) => Catalog.Value.GetParticularString(context, text);

    public static string _p(string context, string text, params object[] args) => Catalog.Value.GetParticularString(context, text, args);

    public static string _pn(string context, string text, string pluralText, long n) =>
        Catalog.Value.GetParticularPluralString(context, text, pluralText, n);

    public static string _pn(string context, string text, string pluralText, long n, params object[] args) =>
        Catalog.Value.GetParticularPluralString(context, text, pluralText, n, args);
#pragma warning restore CA1707, IDE1006
}
