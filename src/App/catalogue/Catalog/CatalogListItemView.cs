/*
 * Holds the controls of one catalogue row, found once when the row is made, so that
 * CatalogListItemViewController can refill the same row for one product after another.
 */
using Avalonia.Controls;
using UI;

namespace Views;

/// <summary>The elements of one catalogue row, looked up inside the row made from the template.</summary>
public class CatalogListItemView
{
    private readonly TextBlock? _name;
    private readonly TextBlock? _manufacturer;
    private readonly Control? _arLabel;

    /// <summary>
    /// The search starts at the row, not at the document, because rows made from one template share
    /// the same element names.
    /// </summary>
    public CatalogListItemView(Control row)
    {
        ListItem = row.MapFieldToUI<Button>("ListItem");
        Image = row.MapFieldToUI<Control>("Image");
        Loader = row.MapFieldToUI<Control>("Loader");
        _name = row.MapFieldToUI<TextBlock>("Name");
        _manufacturer = row.MapFieldToUI<TextBlock>("Manufacturer");
        _arLabel = row.MapFieldToUI<Control>("ARLabel");
    }

    public Button? ListItem { get; }

    public Control? Image { get; }

    public Control? Loader { get; }

    public void SetName(string? name)
    {
        // A template without this label is accepted, and the name is then not shown.
        if (_name is not null)
        {
            _name.Text = name;
        }
    }

    public void SetManufacturer(string? manufacturer)
    {
        if (_manufacturer is not null)
        {
            _manufacturer.Text = manufacturer;
        }
    }

    public void EnableARLabel(bool enabled) => _arLabel.SetActive(enabled);
}
