/*
 * Finds the bottom bar's controls by name in a UI document and exposes them through read-only
 * properties.
 */
using Avalonia.Controls;
using Engine.UI;
using UI;

namespace Views;

/// <summary>The bottom tab bar's elements: its root and the two tab buttons.</summary>
public class BottomBarView : View
{
    public BottomBarView(UIDocument document)
        : base(document)
    {
    }

    /// <summary>
    /// Null until MapFieldsToUI has run.
    /// </summary>
    public Button? CatalogButton { get; private set; }

    public Button? ProfileButton { get; private set; }

    protected override void MapFieldsToUI(UIDocument document)
    {
        ArgumentNullException.ThrowIfNull(document);
        Root = document.RootVisualElement.MapFieldToUI<Control>("BottomBar");
        // Both buttons are looked up from Root, so Root must be assigned first.
        CatalogButton = Root.MapFieldToUI<Button>("CatalogButton");
        ProfileButton = Root.MapFieldToUI<Button>("ProfileButton");
    }
}
