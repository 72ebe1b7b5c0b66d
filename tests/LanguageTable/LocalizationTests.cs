/*
 * Checks the static localization class through table text written inside the tests: how rows and
 * quotes are read, what a blank or missing cell gives, which language is chosen and stored, and
 * what happens without a usable table. Language, table and settings are static state, so each test
 * first opens a LanguageTableScope, which resets them and puts them back on disposal. The usual
 * path is Initialize with a text, ChangeLanguage, then GetString, with the results compared to the
 * returned text, the stored "Language" setting and the captured log. A last test drives the same
 * switch through key presses in a headless window.
 */
using Avalonia.Headless;
using Avalonia.Headless.XUnit;
using Avalonia.Input;
using Engine.Runtime;
using Engine.Services;
using static Languages.Localization;
using Languages;

namespace KorvaltAR.Tests.LanguageTable;

public sealed class LocalizationTests
{
    /// <summary>
    /// Each row serves a case: Hello sits on the skipped second line, Catalog has only spaces under
    /// RU, Blank has only spaces under en, Short ends before the RU column, and the last row
    /// repeats the key Yes. Changing a cell here changes the expectations of several tests.
    /// </summary>
    private const string Table = """
        KEY,en,RU,FR,CH
        Hello,Hello (line two),Привет (line two),,
        Yes,Yes,Да,Oui,是
        Catalog,Catalog,  ,Catalogue,目录
        Blank,   ,,Vide,
        Short,Short
        "Quoted, with comma","A ""quoted"" text, with comma",Текст,,
        Yes,Yes again,Да снова,,
        """;

    [Fact]
    public void The_table_reads_its_rows_after_the_skipped_second_line()
    {
        // The scope sets the system language to English and starts with no stored choice, which is
        // why EN is current right after Initialize.
        using var scope = new LanguageTableScope();
        Initialize(Table);
        var log = scope.Engine.Log;

        Assert.Equal(Language.EN, CurrentLanguage);
        Assert.Equal("Yes", GetString("Yes"));
        Assert.Equal("A \"quoted\" text, with comma", GetString("Quoted, with comma"));
        // The first row of a repeated key wins: the lookup above gives "Yes", not "Yes again", and
        // the later row only leaves this warning.
        Assert.True(log.Contains(LogLevel.Warning, "Duplicate value\nYes"));

        // The second line holds a real key, which is not in the table.
        Assert.Equal("Hello", GetString("Hello"));
        Assert.Equal("Hello", GetString("Hello"));
        // Two lookups give two errors, so a failed key is reported again on every call and not
        // just the first time.
        Assert.Equal(2, log.Texts(LogLevel.Error).Count(t => t == "Failed to get localized value of \"Hello\""));
        // Keys are matched by exact case; "yes" finds no row and comes back as its own text.
        Assert.Equal("yes", GetString("yes"));

        ChangeLanguage(Language.RU);
        Assert.Equal("Да", GetString("Yes"));
        // The switch stores the column's header at once, without a separate save call.
        Assert.Equal("RU", SettingsStore.GetString("Language"));
    }

    [Theory]
    // A blank translation falls back to English with one error line; a blank English cell too gives the key and two.
    [InlineData(Language.RU, "Catalog", "Catalog", new[] { "No value for \"Catalog\"  in language RU" })]
    [InlineData(Language.FR, "Catalog", "Catalogue", new string[0])]
    [InlineData(Language.RU, "Blank", "Blank", new[] { "No value for \"Blank\"  in language RU", "No value for \"Blank\"  in default language en" })]
    [InlineData(Language.EN, "Blank", "Blank", new[] { "No value for \"Blank\"  in language EN", "No value for \"Blank\"  in default language en" })]
    [InlineData(Language.FR, "Blank", "Vide", new string[0])]
    // A row shorter than the header has blank cells.
    [InlineData(Language.CH, "Short", "Short", new[] { "No value for \"Short\"  in language CH" })]
    [InlineData(Language.CH, "Yes", "是", new string[0])]
    public void Blank_cells_fall_back_with_their_error_lines(Language language, string key, string text, string[] errors)
    {
        using var scope = new LanguageTableScope();
        Initialize(Table);
        ChangeLanguage(language);
        // Initialize and ChangeLanguage may log errors of their own, so they are counted first and
        // skipped below; what remains comes from the single GetString call.
        var before = scope.Engine.Log.Texts(LogLevel.Error).Count();

        Assert.Equal(text, GetString(key));
        // The sequences are compared in order: for Blank in RU the chosen language is reported
        // before the default one. An empty array demands that the lookup logged nothing.
        Assert.Equal(errors, scope.Engine.Log.Texts(LogLevel.Error).Skip(before));
    }

    [Fact]
    public void The_key_column_may_stand_anywhere_and_headers_match_ignoring_case()
    {
        // The key column is third here and the headers mix cases, so a reader that relied on
        // position or exact spelling would fail.
        using var scope = new LanguageTableScope();
        // Windows line endings and a blank line at the end read the same.
        Initialize("Ru,En,key,fR\r\n-,-,-,-\r\nДа,Yes,Yes,Oui\r\n\r\n");

        // The blank last line must not count as a row, or it could show up as a warning.
        Assert.Empty(scope.Engine.Log.Texts(LogLevel.Warning));
        Assert.Equal("Yes", GetString("Yes"));
        ChangeLanguage(Language.FR);
        Assert.Equal("Oui", GetString("Yes"));
        // The setting takes the header as the table spells it, "fR", not the enum name "FR".
        Assert.Equal("fR", SettingsStore.GetString("Language"));

        // A language without a column uses the first language column and stores its header.
        ChangeLanguage(Language.CH);
        // The columns are Ru, En, key, fR and none is CH, so the lookup lands on Ru, the leftmost
        // language column, and not on English.
        Assert.Equal("Да", GetString("Yes"));
        Assert.Equal("Ru", SettingsStore.GetString("Language"));
    }

    [Fact]
    public void Broken_quoting_is_read_as_it_stands_with_a_warning()
    {
        using var scope = new LanguageTableScope();
        // Two kinds of broken quoting: a quote in the middle of an unquoted cell, which stays part
        // of the key or text, and a cell that opens with a quote and never closes it. The rows
        // before the unclosed one must still be readable.
        Initialize("KEY,en,RU\n-,-,-\nYes,Yes,Да\nSa\"id,He said \"hi\",Он сказал\n\"Open,Open,Открыто\n");

        Assert.Equal("Да", GetStringIn(Language.RU, "Yes"));
        Assert.Equal("He said \"hi\"", GetStringIn(Language.EN, "Sa\"id"));
        Assert.Contains(scope.Engine.Log.Texts(LogLevel.Warning), t => t.StartsWith("Localization table row ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_table_read_ahead_is_the_one_its_text_gives_and_logs_its_lines_when_applied()
    {
        using var scope = new LanguageTableScope();
        // The second call replaces the first, so at Initialize the text read ahead is not the one
        // applied. The two texts differ in the Russian cell, "Да" against "Ага", which shows below
        // whose rows were used.
        ReadAhead(() => Table);
        ReadAhead(() => "KEY,en,RU\n-,-,-\nYes,Yes,Ага\n");
        var log = scope.Engine.Log;

        // Table holds a duplicate key, but reading ahead keeps its warning back until a table is
        // applied.
        Assert.DoesNotContain(log.Texts(LogLevel.Warning), t => t.StartsWith("Duplicate value", StringComparison.Ordinal));

        // Only the text last read ahead is taken as read; any other text is read when applied.
        Initialize(Table);
        var logged = log.Lines.Select(l => l.Text).ToList();

        // Warnings from reading the rows come before the language switch that Initialize makes.
        Assert.True(logged.IndexOf("Duplicate value\nYes") < logged.IndexOf("Changing language to EN"));
        Assert.Equal("Да", GetStringIn(Language.RU, "Yes"));
        Assert.Equal("Catalogue", GetStringIn(Language.FR, "Catalog"));
    }

    /// <summary>
    /// Leaves the given language current and stored, so a later plain GetString in the same test
    /// answers in it.
    /// </summary>
    private static string GetStringIn(Language language, string key)
    {
        ChangeLanguage(language);
        return GetString(key);
    }

    [Theory]
    [InlineData("KEY,en,RU,FR,CH", SystemLanguage.English, Language.RU, "RU")]
    // Lower-case headers are stored as written and not read back: the system language decides.
    [InlineData("key,en,ru", SystemLanguage.English, Language.EN, "en")]
    [InlineData("key,en,ru", SystemLanguage.Russian, Language.RU, "ru")]
    public void The_chosen_language_is_read_back_at_the_next_start_only_under_an_upper_case_header(
        string header, SystemLanguage system, Language afterRestart, string stored)
    {
        using var scope = new LanguageTableScope(system);
        // With the five-column header the FR and CH cells are simply absent from the row, which
        // the reader takes as blank.
        var table = $"{header}\n-,-,-\nYes,Yes,Да\n";
        Initialize(table);
        ChangeLanguage(Language.RU);

        // The settings file outlives the restart while the table and language do not, so the
        // second Initialize has only the stored header and the system language to go by. With "ru"
        // stored and an English system it ends at EN and overwrites the setting with "en".
        LanguageTableScope.Restart();
        Initialize(table);

        Assert.Equal(afterRestart, CurrentLanguage);
        Assert.Equal(stored, SettingsStore.GetString("Language"));
    }

    [Theory]
    [InlineData(SystemLanguage.Chinese, Language.CH)]
    [InlineData(SystemLanguage.ChineseSimplified, Language.EN)]
    [InlineData(SystemLanguage.ChineseTraditional, Language.EN)]
    [InlineData(SystemLanguage.French, Language.FR)]
    [InlineData(SystemLanguage.Russian, Language.RU)]
    [InlineData(SystemLanguage.German, Language.EN)]
    public void Without_a_stored_language_the_system_language_decides(SystemLanguage system, Language language)
    {
        using var scope = new LanguageTableScope(system);
        // A display name is not a header, so it counts as no stored choice. Were it accepted,
        // every case would end in Russian.
        SettingsStore.SetString("Language", "Русский");

        Initialize(Table);

        Assert.Equal(language, CurrentLanguage);
    }

    /// <summary>
    /// The third text has language columns but no key column, which makes the whole table unusable,
    /// just like null or empty text.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("en,RU\n-,-\nYes,Да\n")]
    public void A_missing_or_unusable_table_leaves_keys_as_their_texts(string? csv)
    {
        using var scope = new LanguageTableScope();
        var raised = 0;
        LanguageChangeHandler count = () => raised++;
        OnLanguageChanged += count;
        try
        {
            Initialize(csv);
            // Without a table the switch still changes CurrentLanguage and logs it, but raises no
            // event and stores nothing.
            ChangeLanguage(Language.RU);

            Assert.Equal(Language.RU, CurrentLanguage);
            Assert.Equal("Yes", GetString("Yes"));
            Assert.Equal(0, raised);
            Assert.False(SettingsStore.HasKey("Language"));
            // One error covers the whole sequence of initializing, switching and looking up a key.
            Assert.Single(scope.Engine.Log.Texts(LogLevel.Error));
            Assert.True(scope.Engine.Log.Contains(LogLevel.Info, "Changing language to RU"));
        }
        finally
        {
            // The event is static, so the handler is removed even when an assertion throws;
            // otherwise it could go on counting during later tests.
            OnLanguageChanged -= count;
        }
    }

    [Fact]
    public void Display_names_and_currency_signs_follow_the_languages()
    {
        using var scope = new LanguageTableScope();
        Assert.Equal(["English", "Русский", "Français", "中國人"], GetAllLanguages());
        // Each display name must lead back to its own language, since the names are what a user
        // picks from.
        foreach (var language in Enum.GetValues<Language>())
        {
            Assert.Equal(language, GetLanguageFromString(LanguageToString(language)));
        }

        // A value outside the enum takes the English name, and an empty or differently cased name
        // gives EN, as the match is by exact case.
        Assert.Equal("English", LanguageToString((Language)9));
        Assert.Equal(Language.EN, GetLanguageFromString("English"));
        Assert.Equal(Language.EN, GetLanguageFromString(""));
        Assert.Equal(Language.EN, GetLanguageFromString("русский"));
        Assert.Equal(["$", "₽", "€", "¥"], Enum.GetValues<Language>().Select(GetCurrencySign));
        ChangeLanguage(Language.FR);
        Assert.Equal("€", GetCurrentLanguageCurrencySign());
    }

    [AvaloniaFact]
    public void The_debug_keys_switch_between_English_and_Russian()
    {
        using var scope = new LanguageTableScope();
        Initialize(Table);
        var window = new Avalonia.Controls.Window { Content = scope.Engine.Host };
        window.Show();
        using var input = Input.Attach(window);
        new GameObject("LocalizationTest").AddComponent(new LocalizationTest());

        var seen = new List<Language>();
        // R gives RU, E gives EN, F is no debug key and leaves EN, and R gives RU again. The frame
        // after each press is what lets the component see it.
        foreach (var key in new[] { Key.R, Key.E, Key.F, Key.R })
        {
            window.KeyPress(key, RawInputModifiers.None, PhysicalKey.None, null);
            window.KeyRelease(key, RawInputModifiers.None, PhysicalKey.None, null);
            scope.Engine.Frames();
            seen.Add(CurrentLanguage);
        }

        // Both keys in one frame: English first, then Russian.
        window.KeyPress(Key.R, RawInputModifiers.None, PhysicalKey.None, null);
        window.KeyPress(Key.E, RawInputModifiers.None, PhysicalKey.None, null);
        scope.Engine.Frames();
        window.Close();

        Assert.Equal([Language.RU, Language.EN, Language.EN, Language.RU], seen);
        Assert.Equal(Language.RU, CurrentLanguage);
        // R was pressed before E, yet English is logged first: the order comes from how the
        // component checks the keys, not from the presses.
        Assert.Equal(["Changing language to EN", "Changing language to RU"], scope.Engine.Log.Texts(LogLevel.Info).TakeLast(2));
    }
}
