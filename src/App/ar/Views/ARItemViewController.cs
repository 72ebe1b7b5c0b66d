/*
 * Ties one list row's elements to the product that the row displays. SetVisualElement has to run
 * first, because AssignOnClickEvent and SetModel use the elements it stores and skip their visual
 * work without them. SetModel may then be called again with other products, while a single click
 * subscription keeps reporting the current index.
 */
using Avalonia.Controls;
using Models.MainModels;
using UI;

namespace Views;

/// <summary>A row of the model list: shows a product and reports clicks with the index it shows.</summary>
public class ARItemViewController
{
    private ARItemView? _itemView;
    private ImageElement? _image;
    private int _currentIndexInList = -1;
    private Model? _displayedModel;

    public int CurrentIndexInList => _currentIndexInList;

    public Model? DisplayedModel => _displayedModel;

    public bool IsAvailable { get; private set; } = true;

    public ARItemView? View => _itemView;

    public void SetVisualElement(Control element)
    {
        _itemView = new ARItemView(element);
        _image = new ImageElement(_itemView.Loader, _itemView.Image, hasDefaultImage: true);
    }

    /// <summary>A click reports the index the row shows at that moment, whatever it showed when made.</summary>
    public void AssignOnClickEvent(Action<int> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (_itemView?.ListItem is { } button)
        {
            // The lambda reads the field when the click happens, so a row first bound to index 2
            // and later to 7 reports 7. Before the first SetModel it reports -1.
            button.Click += (_, _) => callback(_currentIndexInList);
        }
    }

    public void SetModel(Model model, int index, bool enabled)
    {
        ArgumentNullException.ThrowIfNull(model);
        if (enabled)
        {
            EnableItem();
        }
        else
        {
            DisableItem();
        }

        _displayedModel = model;
        _currentIndexInList = index;
        if (_itemView?.Name is { } name)
        {
            name.Text = model.Name;
        }

        // A reused row may still show the previous product's picture, so a product with null or
        // empty Images has to switch back to the default.
        if (model.Images is { Count: > 0 } images)
        {
            _image?.UpdateImage(images[0]);
        }
        else
        {
            _image?.ShowDefaultImage();
        }
    }

    public void EnableItem()
    {
        _itemView?.ListItem?.Classes.Remove(ARItemView.NOT_AVAILABLE_CLASS_NAME);
        IsAvailable = true;
    }

    public void DisableItem()
    {
        _itemView?.ListItem?.Classes.Add(ARItemView.NOT_AVAILABLE_CLASS_NAME);
        IsAvailable = false;
    }
}
