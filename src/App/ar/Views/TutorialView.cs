/*
 * Finds the tutorial overlay's elements by name and holds them for the controller. MapFieldsToUI
 * looks up the "Tutorial" root in the document, then searches for the other elements beneath it.
 */
using Avalonia.Controls;
using Engine.UI;
using UI;

namespace Views;

/// <summary>The tutorial overlay's elements: the loader, the wheel hint, the surface-scanning hint, the state's label and the way back.</summary>
public class TutorialView : View
{
    public TutorialView(UIDocument document)
        : base(document)
    {
    }

    public Control? Loader { get; private set; }

    public Control? Wheel { get; private set; }

    public Control? SurfaceScanning { get; private set; }

    public TextBlock? ProcessLabel { get; private set; }

    public Button? NoWheelBackButton { get; private set; }

    /// <summary>
    /// Root has to be set first, since the lookups after it start from it. The element properties
    /// are nullable, so their users check them before use.
    /// </summary>
    protected override void MapFieldsToUI(UIDocument document)
    {
        ArgumentNullException.ThrowIfNull(document);
        Root = document.RootVisualElement.MapFieldToUI<Control>("Tutorial");
        Loader = Root.MapFieldToUI<Control>("Loader");
        Wheel = Root.MapFieldToUI<Control>("Wheel");
        SurfaceScanning = Root.MapFieldToUI<Control>("SurfaceScanning");
        ProcessLabel = Root.MapFieldToUI<TextBlock>("ProcessLabel");
        NoWheelBackButton = Root.MapFieldToUI<Button>("NoWheelBackButton");
    }
}
