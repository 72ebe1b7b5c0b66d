/*
 * Checks the product texts that depend on the current language: the price with its currency sign
 * and the name of a disc type. The language is static state, so each test sets it and returns to
 * English in a finally block; otherwise a later test would read its texts in the language left
 * behind.
 */
using Languages;
using KorvaltAR.Tests.Support;
using Models.Json;
using Models.MainModels;

namespace KorvaltAR.Tests.Core;

public sealed class PriceTests
{
    /// <summary>
    /// The price is the text of the language's own currency field, a space and the sign. There is
    /// no conversion or fallback: a disc priced only in USD gives " ¥" in Chinese, with an empty
    /// amount. Texts such as "90 000" and "12.50" are kept as written.
    /// </summary>
    [Theory]
    [InlineData(Localization.Language.CH, """{"price_CNY": 1200}""", "1200 ¥")]
    [InlineData(Localization.Language.CH, """{"price_USD": 10}""", " ¥")]
    [InlineData(Localization.Language.RU, """{"price_RUB": "90 000"}""", "90 000 ₽")]
    [InlineData(Localization.Language.FR, """{"price_EUR": "12.50"}""", "12.50 €")]
    [InlineData(Localization.Language.EN, """{"price_USD": 15, "price_AED": 50}""", "15 $")]
    public void The_price_follows_the_current_language(Localization.Language language, string json, string price)
    {
        using var scope = new EngineScope();
        try
        {
            Localization.ChangeLanguage(language);
            Assert.Equal(price, ModelJson.Read<WheelDisk>(json)!.Price);
        }
        finally
        {
            Localization.ChangeLanguage(Localization.Language.EN);
        }
    }

    [Fact]
    public void The_composite_type_has_fixed_russian_texts()
    {
        using var scope = new EngineScope();
        try
        {
            Localization.ChangeLanguage(Localization.Language.RU);
            Assert.Equal("Составной", WheelDisk.GetLocalizedDiskType(WheelDisk.DiskType.SOSTAVNOY, plural: false));
            Assert.Equal("Составные", WheelDisk.GetLocalizedDiskType(WheelDisk.DiskType.SOSTAVNOY, plural: true));
            Localization.ChangeLanguage(Localization.Language.FR);
            // Outside Russian both forms come from the same message, so the plural flag makes no
            // difference for this type.
            Assert.Equal(Messages.Sostavnoy.Value, WheelDisk.GetLocalizedDiskType(WheelDisk.DiskType.SOSTAVNOY, plural: true));
            Assert.Equal(Messages.Sostavnoy.Value, WheelDisk.GetLocalizedDiskType(WheelDisk.DiskType.SOSTAVNOY, plural: false));
            Assert.Equal(Messages.Monoblocks.Value, WheelDisk.GetLocalizedDiskType(WheelDisk.DiskType.MONOBLOCK, plural: true));
            // The value 5 takes the singular Monoblock text although the plural is asked for; the
            // plural text needs the value MONOBLOCK itself.
            Assert.Equal(Messages.Monoblock.Value, WheelDisk.GetLocalizedDiskType((WheelDisk.DiskType)5, plural: true));
        }
        finally
        {
            Localization.ChangeLanguage(Localization.Language.EN);
        }
    }
}
