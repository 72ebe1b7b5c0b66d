/*
 * Checks how the engine's platform layer meets the system: which addresses it passes to the
 * browser, how a culture maps to a language, and where the application's folders lie. The browser
 * is replaced by a delegate that records addresses, so no window opens. The folder test compares
 * paths with the root of its EngineScope.
 */
using System.Globalization;
using Engine.Runtime;
using Engine.Services;
using KorvaltAR.Tests.Support;

namespace KorvaltAR.Tests.Engine;

public sealed class PlatformTests
{
    [Theory]
    [InlineData("https://korvalt.example/privacy", true)]
    [InlineData("http://korvalt.example", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://korvalt.example/", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    public void Only_web_addresses_are_opened(string url, bool opened)
    {
        using var scope = new EngineScope();
        var seen = new List<Uri>();
        // The recorder stands in for the browser, so a refused address shows up as an empty list
        // plus one warning, and an accepted one as one entry and no such warning.
        Platform.BrowserOverride = seen.Add;
        try
        {
            Assert.Equal(opened, Platform.OpenUrl(url));
            Assert.Equal(opened ? 1 : 0, seen.Count);
            Assert.Equal(opened ? 0 : 1, scope.Log.Texts(LogLevel.Warning).Count(t => t.StartsWith("Refused to open", StringComparison.Ordinal)));
        }
        finally
        {
            // The override is static and would outlive this test, so it is cleared even when an
            // assertion throws.
            Platform.BrowserOverride = null;
        }
    }

    /// <summary>
    /// A region matters only for Chinese here: zh-CN and zh-TW give separate values and plain zh a
    /// third, while fr-CA and en-GB fall back to their language. A language without a value of its
    /// own, such as pt-BR, gives Other.
    /// </summary>
    [Theory]
    [InlineData("ru-RU", SystemLanguage.Russian)]
    [InlineData("fr-CA", SystemLanguage.French)]
    [InlineData("zh", SystemLanguage.Chinese)]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("en-GB", SystemLanguage.English)]
    [InlineData("pt-BR", SystemLanguage.Other)]
    [InlineData("", SystemLanguage.Unknown)]
    public void The_system_language_from_the_culture(string culture, SystemLanguage language) =>
        Assert.Equal(language, Platform.LanguageOf(CultureInfo.GetCultureInfo(culture)));

    [Fact]
    public void The_folders_follow_the_base_directory_rules()
    {
        using var scope = new EngineScope();
        Assert.Equal(Path.Combine(scope.Root, ".config", "KorvaltAR"), AppPaths.ConfigDirectory);
        // The cache path ends at .cache itself, while the config and state paths add the
        // application's folder.
        Assert.Equal(Path.Combine(scope.Root, ".cache"), Platform.TemporaryCachePath);
        Assert.Equal(Path.Combine(scope.Root, ".local", "state", "KorvaltAR"), AppPaths.StateDirectory);
    }
}
