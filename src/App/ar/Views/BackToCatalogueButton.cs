using Avalonia.Controls;
using Engine.Runtime;
using Languages;
using MainScene.Initializers;
using UI;

namespace Views;

/// <summary>A button that leaves the AR scene for the catalogue, for the states in which every panel is hidden.</summary>
public sealed class BackToCatalogueButton
{
    private readonly Button? _button;

    public BackToCatalogueButton(Button? button)
    {
        _button = button;
        if (_button is not null)
        {
            _button.Click += (_, _) => SceneManager.LoadScene(SceneNames.MainScene);
        }
    }

    /// <summary>Labels the button in the current language.</summary>
    public void UpdateLabel()
    {
        if (_button is not null)
        {
            _button.Content = Messages.BackToCatalogue.Value;
        }
    }

    public void SetShown(bool shown) => _button.SetActive(shown);
}
