using Avalonia.Controls;
using Avalonia.Interactivity;
using Engine.Services;
using Engine.UI;
using ModelManagers;
using Models.MainModels;
using UI;

namespace Views;

/// <summary>
/// One made row of the catalogue. The list view binds it to a product at an index and rebinds it as it
/// scrolls; a tap remembers the product for the AR scene and opens its card.
/// </summary>
public class CatalogListItemViewController
{
    private CatalogListItemView? _itemView;
    private ImageElement? _image;
    private Model? _displayedModel;
    private int _currentIndexInList;
    private EventHandler<RoutedEventArgs>? _reportIndex;

    public int CurrentIndexInList => _currentIndexInList;

    public Model? DisplayedModel => _displayedModel;

    public void SetVisualElement(Control row)
    {
        _itemView = new CatalogListItemView(row);
        _image = new ImageElement(_itemView.Loader, _itemView.Image, hasDefaultImage: true);
        if (_itemView.ListItem is { } button)
        {
            button.Click += OnListItemClicked;
        }
    }

    /// <summary>The row reports its index to <paramref name="callback"/> on a tap, before it opens the card.</summary>
    public void AssignOnClickEvent(Action<int> callback)
    {
        if (_itemView?.ListItem is not { } button)
        {
            return;
        }

        button.Click -= OnListItemClicked;
        if (_reportIndex is not null)
        {
            button.Click -= _reportIndex;
        }

        _reportIndex = (_, _) => callback(CurrentIndexInList);
        button.Click += _reportIndex;
        button.Click += OnListItemClicked;
    }

    public void SetModel(Model model, int index)
    {
        ReleaseModel();
        _displayedModel = model;
        model.OnModelUpdated += UpdateModelView;
        _currentIndexInList = index;
        UpdateModelView();
    }

    /// <summary>Lets go of the shown product, which outlives the row's scene.</summary>
    public void ReleaseModel()
    {
        if (_displayedModel is not null)
        {
            _displayedModel.OnModelUpdated -= UpdateModelView;
            _displayedModel = null;
        }
    }

    /// <summary>A recycled row must not stay pressed by a finger that went down on the product it showed before.</summary>
    public void UnfocusButton() => _itemView?.ListItem?.ReleasePointer(WindowInput.MouseFinger);

    public void OnListItemClicked()
    {
        string type;
        int index;
        switch (_displayedModel)
        {
            case WheelDisk disc:
                type = "WheelDisk";
                index = Managers.WheelDiscsManager.WheelDisks.FindIndex(d => d.Id == disc.Id);
                break;
            case BrakeSystem brakeSystem:
                type = "BrakeSystem";
                index = Managers.BrakeSystemsManager.BrakeSystems.FindIndex(b => b.Id == brakeSystem.Id);
                break;
            default:
                return;
        }

        SettingsStore.SetString("SelectedModelType", type);
        SettingsStore.SetInt("SelectedModelIndex", index);
        ViewsController.Open(ViewType.CARD, _displayedModel);
    }

    private void OnListItemClicked(object? sender, RoutedEventArgs e) => OnListItemClicked();

    private void UpdateModelView()
    {
        if (_itemView is null || _displayedModel is not { } model)
        {
            return;
        }

        _itemView.SetName(model.Name);
        _itemView.SetManufacturer(model.Manufacturer);
        _itemView.EnableARLabel(model.Models is { Count: > 0 });
        if (model.Images is { Count: > 0 } images)
        {
            _image?.UpdateImage(images[0]);
        }
        else
        {
            _image?.ShowDefaultImage();
        }
    }
}
