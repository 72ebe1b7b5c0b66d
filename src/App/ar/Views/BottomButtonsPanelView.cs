/*
 * Finds the bottom panel by name under the document root and then its three buttons inside that
 * panel. Each button is nullable, so callers check it before they wire a click.
 */
using Avalonia.Controls;
using Engine.UI;
using UI;

namespace Views;

/// <summary>The bottom buttons: colour screen, photo, size screen.</summary>
public class BottomButtonsPanelView : View
{
    public BottomButtonsPanelView(UIDocument document)
        : base(document)
    {
    }

    public Button? ChangeColorButton { get; private set; }

    public Button? TakePhotoButton { get; private set; }

    public Button? ChangeSizeButton { get; private set; }

    protected override void MapFieldsToUI(UIDocument document)
    {
        ArgumentNullException.ThrowIfNull(document);
        // Root has to be assigned first, because the button lookups below start from it.
        Root = document.RootVisualElement.MapFieldToUI<Control>("BottomButtonsPanel");
        ChangeColorButton = Root.MapFieldToUI<Button>("ChangeColorButton");
        TakePhotoButton = Root.MapFieldToUI<Button>("TakePhotoButton");
        ChangeSizeButton = Root.MapFieldToUI<Button>("ChangeSizeButton");
    }
}
