using Avalonia.Input;
using Engine.Runtime;

namespace Languages;

/// <summary>Debug keys: E switches to English, R to Russian.</summary>
public sealed class LocalizationTest : Component
{
    protected override void Update()
    {
        if (Input.GetKeyDown(Key.E))
        {
            Localization.ChangeLanguage(Localization.Language.EN);
        }

        if (Input.GetKeyDown(Key.R))
        {
            Localization.ChangeLanguage(Localization.Language.RU);
        }
    }
}
