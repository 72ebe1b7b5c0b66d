/*
 * Starts the main scene from a single Awake, with everything it needs handed in by the
 * constructor. Managers.Initialize puts new managers into the static registry before the screens
 * are built, so a screen built here can't pick up the managers of an earlier scene load.
 */
using Engine.Runtime;
using Languages;
using MainScene.DataSets;
using ModelManagers;
using StorageManagement;

namespace MainScene.Initializers;

/// <summary>Its creation starts the main scene: cache, language table, managers, screens, language.</summary>
public sealed class ManagersInitializer : Component
{
    private readonly ViewsInitializer _viewsInitializer;
    private readonly WheelDiscsSO _wheelDiscsSo;
    private readonly BrakeSystemsSO _brakeSystemsSo;
    private readonly string? _localizationCsv;

    public ManagersInitializer(ViewsInitializer viewsInitializer, WheelDiscsSO wheelDiscsSo, BrakeSystemsSO brakeSystemsSo, string? localizationCsv)
    {
        _viewsInitializer = viewsInitializer;
        _wheelDiscsSo = wheelDiscsSo;
        _brakeSystemsSo = brakeSystemsSo;
        _localizationCsv = localizationCsv;
    }

    protected override void Awake()
    {
        Cache.Initialize();
        Localization.Initialize(_localizationCsv);
        Managers.Initialize(_wheelDiscsSo, _brakeSystemsSo);
        _viewsInitializer.Initialize();
        // Comes last, after the table has been handed over and the screens built.
        Localization.SetLanguageFromSettings();
    }
}
