/*
 * Finds the popup's elements while the base View constructor runs, so the controller can wire the
 * buttons as soon as this object exists. An element that is not found leaves its property null.
 */
using Avalonia.Controls;
using Engine.UI;
using UI;

namespace Views;

/// <summary>The language choice's elements: the close button and the container of the choices.</summary>
public class LanguageSelectPopupView : View
{
    public LanguageSelectPopupView(UIDocument document)
        : base(document)
    {
    }

    public Button? ReturnButton { get; private set; }

    public Panel? ChoicesContainer { get; private set; }

    protected override void MapFieldsToUI(UIDocument document)
    {
        ArgumentNullException.ThrowIfNull(document);
        // The root is found first because the two lookups below search under it.
        Root = document.RootVisualElement.MapFieldToUI<Control>("LanguageSelectPopup");
        ReturnButton = Root.MapFieldToUI<Button>("ReturnButton");
        ChoicesContainer = Root.MapFieldToUI<Panel>("LanguagesContainer");
    }
}
