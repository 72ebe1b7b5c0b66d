/*
 * Finds the catalogue screen's controls and offers them to CatalogListViewController as properties
 * that may be null. The category and filter radios are taken from their groups by position, not by
 * name, so the order in the layout decides which property gets which radio. If a group is missing
 * or too short, its radio properties all stay null.
 */
using Avalonia.Controls;
using Engine.UI;
using UI;

namespace Views;

/// <summary>The catalogue's elements, looked up inside its root "Catalog".</summary>
public class CatalogListView : View
{
    public CatalogListView(UIDocument document)
        : base(document)
    {
    }

    public Button? ReturnButton { get; private set; }

    public RadioButtonGroup? SubCatalogs { get; private set; }

    public Radio? RimsButton { get; private set; }

    public Radio? BrakeSystemsButton { get; private set; }

    public Radio? PersonalDesignButton { get; private set; }

    public RadioButtonGroup? Availability { get; private set; }

    public Radio? AllButton { get; private set; }

    public Radio? AvailableButton { get; private set; }

    public Radio? MonoblocksButton { get; private set; }

    public Radio? SostavniyeButton { get; private set; }

    public Engine.UI.ListView? ContentList { get; private set; }

    public Button? PersonalDesign { get; private set; }

    public TextBlock? HeaderLabel { get; private set; }

    public Control? CategorySelector { get; private set; }

    protected override void MapFieldsToUI(UIDocument document)
    {
        ArgumentNullException.ThrowIfNull(document);
        Root = document.RootVisualElement.MapFieldToUI<Control>("Catalog");
        ReturnButton = Root.MapFieldToUI<Button>("ReturnButton");
        SubCatalogs = Root.MapFieldToUI<RadioButtonGroup>("SubCatalogs");
        // All or nothing: a group of two radios sets none of the three. The order matters beyond
        // the names, as MoveSelectorToCategory works out the selector's place from the widths of
        // the radios at positions 0 and 1.
        if (SubCatalogs?.Radios is { Count: > 2 } categories)
        {
            RimsButton = categories[0];
            BrakeSystemsButton = categories[1];
            PersonalDesignButton = categories[2];
        }

        Availability = Root.MapFieldToUI<RadioButtonGroup>("Availability");
        // Needs at least four radios; with three, even AllButton stays null.
        if (Availability?.Radios is { Count: > 3 } filters)
        {
            AllButton = filters[0];
            AvailableButton = filters[1];
            MonoblocksButton = filters[2];
            SostavniyeButton = filters[3];
        }

        ContentList = Root.MapFieldToUI<Engine.UI.ListView>("ContentList");
        PersonalDesign = Root.MapFieldToUI<Button>("PersonalDesign");
        HeaderLabel = Root.MapFieldToUI<TextBlock>("Header");
        CategorySelector = Root.MapFieldToUI<Control>("CategorySelector");
    }
}
