using System.Globalization;
using Engine.Runtime;
using Engine.Services;

namespace Languages;

/// <summary>
/// The language table and the current language. The table is CSV: a header with a "KEY" column and one column
/// per language (the first "en" column is the default), a second line that is skipped, then one text per line.
/// </summary>
public static class Localization
{
    private const string _key = "KEY";
    private const string _defaltLanguage = "en";
    private const string _settingsKey = "Language";

    private static Language _currentLanguage = Language.EN;
    private static int _currentLanguageIndex;
    private static int _defaultLanguageIndex;
    private static List<string>? _languages;
    private static Dictionary<string, List<string>>? _localizedValues;
    private static Task<(string Csv, LanguageTable Table)?>? _readAhead;

    public delegate void LanguageChangeHandler();

    public enum Language
    {
        EN = 0,
        RU = 1,
        FR = 2,
        CH = 3,
    }

#pragma warning disable CA2211 // a public callback list, combined and removed plainly; runs in the order added
    public static LanguageChangeHandler? OnLanguageChanged;
#pragma warning restore CA2211

    public static Language CurrentLanguage => _currentLanguage;

    /// <summary>The settings-store key of the chosen column.</summary>
    public static string SettingsKey => _settingsKey;

    /// <summary>The header of the key column, matched ignoring case.</summary>
    internal static string KeyHeader => _key;

    /// <summary>The header of the default column, matched ignoring case.</summary>
    internal static string DefaultLanguage => _defaltLanguage;

    /// <summary>Builds the table from <paramref name="csv"/> and applies the language.</summary>
    public static void Initialize(string? csv)
    {
        if (string.IsNullOrEmpty(csv))
        {
            Log.Error("Localization asset is null");
            return;
        }

        var readAhead = _readAhead?.GetAwaiter().GetResult();
        var table = readAhead is { } read && string.Equals(read.Csv, csv, StringComparison.Ordinal) ? read.Table : LanguageTable.Read(csv);
        foreach (var (level, text) in table.Lines)
        {
            Log.Write(level, text);
        }

        if (table.Languages is null || table.Values is null)
        {
            return;
        }

        _languages = table.Languages;
        _defaultLanguageIndex = table.DefaultIndex;
        _localizedValues = table.Values;
        SetLanguageFromSettings();
    }

    /// <summary>
    /// Runs <paramref name="build"/>, which makes screens after the start has applied the language to the screens
    /// built before them, and then gives them what that language change gave those: the callbacks it added to the
    /// language change, and to texts that already existed, are called once, in the order a change calls them. No
    /// language change is raised, stored or logged. Without a table the start raised none, and neither is given.
    /// </summary>
    internal static void BuildAfterLanguageChange(Action build)
    {
        ArgumentNullException.ThrowIfNull(build);
        if (_languages is null)
        {
            build();
            return;
        }

        var before = OnLanguageChanged?.GetInvocationList() ?? [];
        var textCallbacks = LocalizedString.SubscribedWhile(build);
        var after = OnLanguageChanged?.GetInvocationList() ?? [];

        // The texts that already existed joined the change list before anything the build added to it.
        foreach (var callback in textCallbacks)
        {
            callback();
        }

        var added = after.Length >= before.Length && after.Take(before.Length).SequenceEqual(before) ? after.Skip(before.Length) : after.Except(before);
        foreach (var handler in added.Cast<LanguageChangeHandler>().ToList())
        {
            handler();
        }
    }

    /// <summary>
    /// Starts reading the table that <paramref name="csv"/> gives off the main thread, so that a later
    /// <see cref="Initialize"/> with the same text finds it read (the app reads its table while the windowing starts).
    /// </summary>
    internal static void ReadAhead(Func<string?> csv)
    {
        ArgumentNullException.ThrowIfNull(csv);
        _readAhead = Task.Run(() => csv() is { Length: > 0 } text ? (text, LanguageTable.Read(text)) : ((string Csv, LanguageTable Table)?)null);
    }

    /// <summary>The text of <paramref name="key"/> in the current language, else in the default one, else the key.</summary>
    public static string GetString(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_localizedValues is null)
        {
            return key;
        }

        if (!_localizedValues.TryGetValue(key, out var cells))
        {
            Log.Error($"Failed to get localized value of \"{key}\"");
            return key;
        }

        var value = Cell(cells, _currentLanguageIndex);
        if (!string.IsNullOrWhiteSpace(value))
        {
            return value;
        }

        Log.Error($"No value for \"{key}\"  in language {_currentLanguage}");
        var fallback = Cell(cells, _defaultLanguageIndex);
        if (string.IsNullOrWhiteSpace(fallback))
        {
            Log.Error($"No value for \"{key}\"  in default language {_defaltLanguage}");
            return key;
        }

        return fallback;
    }

    /// <summary>Switches the language, stores its column's header and raises <see cref="OnLanguageChanged"/>.</summary>
    public static void ChangeLanguage(Language newLanguage)
    {
        _currentLanguage = newLanguage;
        Log.Info($"Changing language to {newLanguage}");
        if (_languages is null)
        {
            return;
        }

        var index = _languages.FindIndex(h => h.ToUpperInvariant() == newLanguage.ToString());
        _currentLanguageIndex = index < 0 ? 0 : index;
        if (_currentLanguageIndex < _languages.Count)
        {
            SettingsStore.SetString(_settingsKey, _languages[_currentLanguageIndex]);
        }

        OnLanguageChanged?.Invoke();
    }

    /// <summary>Applies the stored language when it is one of the languages' names, else the system language's.</summary>
    public static void SetLanguageFromSettings()
    {
        var stored = SettingsStore.HasKey(_settingsKey) ? SettingsStore.GetString(_settingsKey) : null;
        var language = Enum.GetValues<Language>().Where(l => l.ToString() == stored).Select(l => (Language?)l).FirstOrDefault()
            ?? FromSystemLanguage(Platform.SystemLanguage);
        ChangeLanguage(language);
    }

    /// <summary>The display names of all languages in enumeration order.</summary>
    public static List<string> GetAllLanguages() => [.. Enum.GetValues<Language>().Select(LanguageToString)];

    public static string LanguageToString(Language language) => language switch
    {
        Language.RU => "Русский",
        Language.FR => "Français",
        Language.CH => "中國人",
        _ => "English",
    };

    public static Language GetLanguageFromString(string? language) => language switch
    {
        "Русский" => Language.RU,
        "Français" => Language.FR,
        "中國人" => Language.CH,
        _ => Language.EN,
    };

    public static string GetCurrentLanguageCurrencySign() => GetCurrencySign(_currentLanguage);

    public static string GetCurrencySign(Language language) => language switch
    {
        Language.RU => "₽",
        Language.FR => "€",
        Language.CH => "¥",
        _ => "$",
    };

    /// <summary>Forgets the table and goes back to English, as at a new start (callbacks stay).</summary>
    internal static void Reset()
    {
        _currentLanguage = Language.EN;
        _currentLanguageIndex = 0;
        _defaultLanguageIndex = 0;
        _languages = null;
        _localizedValues = null;
        _readAhead = null;
    }

    private static Language FromSystemLanguage(SystemLanguage systemLanguage) => systemLanguage switch
    {
        SystemLanguage.Chinese => Language.CH,
        SystemLanguage.French => Language.FR,
        SystemLanguage.Russian => Language.RU,
        _ => Language.EN,
    };

    /// <summary>A row shorter than the header has blank cells at its end.</summary>
    private static string Cell(List<string> cells, int index) => index >= 0 && index < cells.Count ? cells[index] : string.Empty;
}
