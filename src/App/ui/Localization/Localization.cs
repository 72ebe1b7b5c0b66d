namespace Languages;

/// <summary>The language table and the current language.</summary>
public static class Localization
{
    public delegate void LanguageChangeHandler();

    public enum Language
    {
        EN = 0,
        RU = 1,
        FR = 2,
        CH = 3,
    }

#pragma warning disable CA2211 // a public callback list, combined and removed plainly
    public static LanguageChangeHandler? OnLanguageChanged;
#pragma warning restore CA2211

    public static Language CurrentLanguage { get; private set; } = Language.EN;

    public static string GetString(string key) => key;

    public static void Initialize(string? csv)
    {
    }

    public static void SetLanguageFromSettings() => OnLanguageChanged?.Invoke();

    public static void ChangeLanguage(Language newLanguage)
    {
        CurrentLanguage = newLanguage;
        OnLanguageChanged?.Invoke();
    }

    public static string GetCurrentLanguageCurrencySign() => CurrentLanguage switch
    {
        Language.RU => "₽",
        Language.FR => "€",
        Language.CH => "¥",
        _ => "$",
    };
}
