using Avalonia.Controls;
using Engine.UI;
using Languages;
using UI;

namespace Views;

/// <summary>
/// The message on the black cover when the camera gives no picture: without it the user would face a black
/// window with every panel hidden and no way back.
/// </summary>
public class NoCameraImageMessage
{
    private readonly Control? _root;
    private readonly TextBlock? _label;
    private readonly BackToCatalogueButton _backButton;

    public NoCameraImageMessage(UIDocument document)
    {
        ArgumentNullException.ThrowIfNull(document);
        _root = document.RootVisualElement.MapFieldToUI<Control>("NoCameraMessage");
        _label = _root.MapFieldToUI<TextBlock>("NoCameraLabel");
        _backButton = new BackToCatalogueButton(_root.MapFieldToUI<Button>("BackToCatalogueButton"));
    }

    public bool IsShown => _root?.IsVisible == true;

    public void Show()
    {
        if (_label is not null)
        {
            _label.Text = Messages.NoCameraImage.Value;
        }

        _backButton.UpdateLabel();
        _root.SetActive(true);
    }

    public void Hide() => _root.SetActive(false);
}
