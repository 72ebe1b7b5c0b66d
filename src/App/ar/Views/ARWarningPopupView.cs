/*
 * Looks up the warning panel in the document and then its text block inside that panel; Message is
 * nullable, so code that writes the warning checks it first.
 */
using Avalonia.Controls;
using Engine.UI;
using UI;

namespace Views;

/// <summary>The brake-system warning's elements: its one text.</summary>
public class ARWarningPopupView : View
{
    public ARWarningPopupView(UIDocument document)
        : base(document)
    {
    }

    public TextBlock? Message { get; private set; }

    protected override void MapFieldsToUI(UIDocument document)
    {
        ArgumentNullException.ThrowIfNull(document);
        Root = document.RootVisualElement.MapFieldToUI<Control>("ARWarningPopup");
        Message = Root.MapFieldToUI<TextBlock>("message");
    }
}
