using Engine.Services;
using KorvaltAR.Tests.Support;
using Languages;

namespace KorvaltAR.Tests.LanguageTable;

/// <summary>A clean engine with no language table, English current and a known system language; restores them after.</summary>
internal sealed class LanguageTableScope : IDisposable
{
    private readonly SystemLanguage _systemLanguage = Platform.SystemLanguage;

    public LanguageTableScope(SystemLanguage systemLanguage = SystemLanguage.English)
    {
        Engine = new EngineScope();
        Platform.SystemLanguage = systemLanguage;
        Languages.Localization.Reset();
    }

    public EngineScope Engine { get; }

    /// <summary>As at a new start of the app: the settings file read again and no table yet.</summary>
    public static void Restart()
    {
        SettingsStore.Open();
        Languages.Localization.Reset();
    }

    public void Dispose()
    {
        Languages.Localization.Reset();
        Platform.SystemLanguage = _systemLanguage;
        Engine.Dispose();
    }
}
