/*
 * Looks up the popup's root by name in the document and both labels beneath that root, so the
 * controller can toggle and fill them; the labels are nullable, and code that writes to them
 * checks for null first.
 */
using Avalonia.Controls;
using Engine.UI;
using UI;

namespace Views;

/// <summary>The model loading popup's elements: the please-wait text and the percentage.</summary>
public class ModelLoadingPopupView : View
{
    public ModelLoadingPopupView(UIDocument document)
        : base(document)
    {
    }

    public TextBlock? PleaseWaitLabel { get; private set; }

    public TextBlock? PercentageLabel { get; private set; }

    protected override void MapFieldsToUI(UIDocument document)
    {
        ArgumentNullException.ThrowIfNull(document);
        Root = document.RootVisualElement.MapFieldToUI<Control>("ModelLoadingPopup");
        PleaseWaitLabel = Root.MapFieldToUI<TextBlock>("PleaseWaitLabel");
        PercentageLabel = Root.MapFieldToUI<TextBlock>("PercentageLabel");
    }
}
