/*
 * Shows one category of products at a time as a list of recycled rows. Data flows from the
 * managers into _wheelDisks and _brakeSystems, then through a category and a filter into
 * _listItemsSource, which the list control reads through CreateListItem and BindListItem. The
 * radios drive the state: their callbacks set _currentCategory or _shouldShowAll and rebuild the
 * source, so code that changes category selects a radio instead of filling the list itself. The
 * constructor relies on order: the lists are fetched before they are shown, and the callbacks are
 * registered before the first radios are selected.
 */
using Avalonia.Controls;
using Engine.Runtime;
using Engine.UI;
using Languages;
using MainScene.DataSets;
using ModelManagers;
using Models.MainModels;
using UI;

namespace Views;

/// <summary>
/// The catalogue: three categories (wheel discs, brake systems, personal design) with a selector under the chosen
/// one, the filters, and a virtualised list of product rows. The list shows a filtered copy of the managers'
/// live lists; a refresh of either manager shows it again.
/// </summary>
public partial class CatalogListViewController : IView
{
    private const string ListItemTemplateName = "CatalogItemTemplate";

    private readonly UIDocument _document;
    private readonly CatalogListView _catalogListView;
    private readonly VisualTreeAsset? _listItemTemplate;
    /// <summary>
    /// Kept so that unloading the scene can release the product each row is still subscribed to.
    /// </summary>
    private readonly List<CatalogListItemViewController> _listItems = [];
    private readonly LocalizedString _personalDesign;
    private readonly LocalizedString _opened;
    private readonly LocalizedString _addNewFile;
    private List<WheelDisk> _wheelDisks = [];
    private List<BrakeSystem> _brakeSystems = [];
    /// <summary>
    /// Row indexes refer to this filtered list, not to a manager's list: with five discs of which
    /// only the second and fourth have AR, the fourth disc is row 1 under the "Open" filter.
    /// </summary>
    private List<Model> _listItemsSource = [];
    /// <summary>
    /// True shows every product of the category, false only those with HasAR. SetListContentSource
    /// reads it, so the constructor sets it before the first fill.
    /// </summary>
    private bool _shouldShowAll;
    private CatalogCategory _currentCategory = CatalogCategory.DISK;
    /// <summary>
    /// While false, swipes only alternate between discs and brake systems; the personal design
    /// category joins the cycle once this is true.
    /// </summary>
    private bool _authorizedUser;
    /// <summary>
    /// The row to scroll back to, where 0 means nothing is pending. A tap on the first row
    /// therefore asks for no scroll.
    /// </summary>
    private int _lastSelectedItem;

    public CatalogListViewController(UIDocument document, UxmlTemplatesSO templates)
    {
        ArgumentNullException.ThrowIfNull(templates);
        _shouldShowAll = true;
        _personalDesign = new LocalizedString("Custom design");
        _opened = new LocalizedString("Open");
        _addNewFile = new LocalizedString("Add new file");
        _document = document;
        _catalogListView = new CatalogListView(document);
        _lastSelectedItem = 0;
        UpdateListContent();
        FillUIList();
        InitButtonEvents();
        InitLocalization();
        _listItemTemplate = GetListItemTemplate(templates);
        // The initial state is produced by the radio callbacks, so this has to follow
        // InitButtonEvents.
        SelectInitialRadios();
        // A scroll requested while the view is hidden is dropped by ScrollToItem with its index
        // kept; the geometry change gives it another try once the list is laid out.
        _catalogListView.ContentList?.RegisterGeometryChanged((_, _) => ScrollToItem());
        Managers.BrakeSystemsManager.OnDataUpdated += UpdateCatalogContent;
        Managers.WheelDiscsManager.OnDataUpdated += UpdateCatalogContent;
        // Held in a variable because the unload handler must remove the same delegate instance
        // that was added.
        Action onCatalogSelected = () => SetCategory(CatalogCategory.DISK);
        BottomBarViewController.OnCatalogSelected += onCatalogSelected;
        UserProfile.OnProfileUpdatedWithAuthorizedUser += SetUpForAuthorizedUser;
        SceneLifetime.WhenUnloaded(() =>
        {
            BottomBarViewController.OnCatalogSelected -= onCatalogSelected;
            UserProfile.OnProfileUpdatedWithAuthorizedUser -= SetUpForAuthorizedUser;
            // Products outlive the scene, and a row still subscribed to OnModelUpdated would be
            // kept alive by its product.
            foreach (var item in _listItems)
            {
                item.ReleaseModel();
            }
        });
    }

    /// <summary>
    /// The swipe code steps through these values by adding or subtracting 1 and wraps at the ends,
    /// so they must stay consecutive, with DISK first and PERSONAL_DESIGN last: next goes 0, 1, 2,
    /// then 0 again.
    /// </summary>
    public enum CatalogCategory
    {
        DISK = 0,
        BRAKE_SYSTEM = 1,
        PERSONAL_DESIGN = 2,
    }

    /// <summary>Raised with true when the catalogue opens and with false when it closes.</summary>
    public event Action<bool>? CatalugueOpenStatusChanded;

    public SortingLayer SortingLayer => SortingLayer.CATALOG;

    public ViewType Type => ViewType.CATALOG;

    public CatalogCategory CurrentCategory => _currentCategory;

    /// <summary>The products the list shows, in row order.</summary>
    public IReadOnlyList<Model> ListItemsSource => _listItemsSource;

    /// <summary>Every row controller made so far; one per made row element, not per product.</summary>
    public IReadOnlyList<CatalogListItemViewController> ListItems => _listItems;

    public void Open()
    {
        ScrollToItem();
        _catalogListView.Root.SetActive(true);
        BottomBarViewController.OnMenuSectionOpened?.Invoke(BottomBarViewController.ButtonType.CATALOG);
        // The selector's place comes from the radios' resolved widths, and MoveSelectorToCategory
        // does nothing while the root is hidden, so the move is scheduled for after the root is
        // shown.
        _catalogListView.Root?.Schedule(MoveSelectorToCategory, 10);
        CatalugueOpenStatusChanded?.Invoke(true);
    }

    public void Close()
    {
        _catalogListView.Root.SetActive(false);
        CatalugueOpenStatusChanded?.Invoke(false);
    }

    public void InitButtonEvents()
    {
        var view = _catalogListView;
        if (view.ReturnButton is { } back)
        {
            back.Click += (_, _) => ViewsController.Return();
        }

        // A callback runs for deselection too, with NewValue false; each handler decides what
        // losing the selection means for its own elements.
        view.RimsButton?.RegisterValueChangedCallback(e => OpenRimsList(e.NewValue));
        view.BrakeSystemsButton?.RegisterValueChangedCallback(e => OpenBrakeSystemsList(e.NewValue));
        view.PersonalDesignButton?.RegisterValueChangedCallback(e => OpenPersonalDesignView(e.NewValue));
        if (view.PersonalDesign is { } personalDesign)
        {
            personalDesign.Click += (_, _) => OpenPersonalDesignPopup();
        }

        view.AllButton?.RegisterValueChangedCallback(e => ShowAll(e.NewValue));
        view.AvailableButton?.RegisterValueChangedCallback(e => ShowAvailable(e.NewValue));
        view.MonoblocksButton?.RegisterValueChangedCallback(e => ShowMonoblocks(e.NewValue));
        view.SostavniyeButton?.RegisterValueChangedCallback(e => ShowSostavniye(e.NewValue));
    }

    public void InitLocalization()
    {
        var view = _catalogListView;
        Follow(Messages.Catalog, text => SetText(view.HeaderLabel, text));
        Follow(Messages.Wheels, text => SetLabel(view.RimsButton, text));
        Follow(Messages.BrakeSystems, text => SetLabel(view.BrakeSystemsButton, text));
        Follow(_personalDesign, text => SetLabel(view.PersonalDesignButton, text));
        Follow(Messages.All, text => SetLabel(view.AllButton, text));
        Follow(_opened, text => SetLabel(view.AvailableButton, text));
        Follow(_addNewFile, text => ButtonCaption.Set(view.PersonalDesign, text));
        // These two captions come from a method, not from a LocalizedString, so Follow can't track
        // them and they are recomputed at each language change.
        Localization.LanguageChangeHandler onLanguageChanged = () =>
        {
            SetLabel(view.MonoblocksButton, WheelDisk.GetLocalizedDiskType(WheelDisk.DiskType.MONOBLOCK, true));
            SetLabel(view.SostavniyeButton, WheelDisk.GetLocalizedDiskType(WheelDisk.DiskType.SOSTAVNOY, true));
        };
        Localization.OnLanguageChanged += onLanguageChanged;
        SceneLifetime.WhenUnloaded(() => Localization.OnLanguageChanged -= onLanguageChanged);
    }

    /// <summary>
    /// The value is read when the text is shown, not when Follow is called, so each update passes
    /// on the current translation.
    /// </summary>
    private static void Follow(LocalizedString text, Action<string> show) => SceneTexts.Follow(text, () => show(text.Value));

    private static void SetText(TextBlock? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }

    private static void SetLabel(Radio? radio, string text)
    {
        if (radio is not null)
        {
            radio.Label = text;
        }
    }

    private static VisualTreeAsset? GetListItemTemplate(UxmlTemplatesSO templates)
    {
        var template = templates.GetTemplate(ListItemTemplateName);
        if (template is null)
        {
            Log.Error("Can't find list item template");
        }

        return template;
    }

    private void UpdateListContent()
    {
        // No copy is taken here; SetListContentSource makes the copy that the rows use.
        _wheelDisks = Managers.WheelDiscsManager.WheelDisks;
        _brakeSystems = Managers.BrakeSystemsManager.BrakeSystems;
    }

    private void FillUIList()
    {
        _listItems.Clear();
        if (_catalogListView.ContentList is { } list)
        {
            list.MakeItem = CreateListItem;
            list.BindItem = BindListItem;
        }

        SetListContentSource([.. _wheelDisks]);
    }

    /// <summary>
    /// The wheel radio comes last among the categories, so the catalogue starts on discs. Selecting
    /// the others first runs their handlers once, and "All" then settles the filter.
    /// </summary>
    private void SelectInitialRadios()
    {
        var view = _catalogListView;
        SelectRadio(view.BrakeSystemsButton);
        SelectRadio(view.PersonalDesignButton);
        SelectRadio(view.RimsButton);
        SelectRadio(view.AllButton);
    }

    private static void SelectRadio(Radio? radio)
    {
        if (radio is not null)
        {
            radio.Value = true;
        }
    }

    private void OpenRimsList(bool selected)
    {
        var view = _catalogListView;
        // Set before the early return so that leaving the wheel category also hides the two
        // disc-type filters, which make sense only for discs.
        view.MonoblocksButton.SetActive(selected);
        view.SostavniyeButton.SetActive(selected);
        if (!selected)
        {
            return;
        }

        _currentCategory = CatalogCategory.DISK;
        MoveSelectorToCategory();
        view.Availability.SetActive(true);
        SetListContentSource([.. _wheelDisks]);
        view.ContentList.SetActive(true);
        // A category starts unfiltered. If another filter was chosen, this change runs ShowAll,
        // which fills the list again from _currentCategory; that is why the category is set
        // earlier in the method.
        SelectRadio(view.AllButton);
    }

    private void OpenBrakeSystemsList(bool selected)
    {
        if (!selected)
        {
            return;
        }

        var view = _catalogListView;
        _currentCategory = CatalogCategory.BRAKE_SYSTEM;
        MoveSelectorToCategory();
        view.Availability.SetActive(true);
        SetListContentSource([.. _brakeSystems]);
        view.ContentList.SetActive(true);
        SelectRadio(view.AllButton);
    }

    private void OpenPersonalDesignView(bool selected)
    {
        var view = _catalogListView;
        if (!selected)
        {
            // Only its own panel is hidden here. The list and the filters are brought back by the
            // handler of the category being opened.
            view.PersonalDesign.SetActive(false);
            return;
        }

        _currentCategory = CatalogCategory.PERSONAL_DESIGN;
        MoveSelectorToCategory();
        view.Availability.SetActive(false);
        view.ContentList.SetActive(false);
        view.PersonalDesign.SetActive(true);
    }

    private void SetListContentSource(IEnumerable<Model> models)
    {
        // Both branches build a new list, so a manager changing its own list can't shift the rows
        // on screen before the next refresh.
        _listItemsSource = _shouldShowAll ? [.. models] : [.. models.Where(m => m.HasAR)];
        ShowListItems();
    }

    private void ShowListItems()
    {
        if (_catalogListView.ContentList is { } list)
        {
            list.Source = _listItemsSource;
        }
    }

    /// <summary>
    /// Every category but DISK yields the brake systems, personal design included, though its own
    /// view hides the list.
    /// </summary>
    private List<Model> CurrentCategoryList() =>
        _currentCategory != CatalogCategory.DISK ? [.. _brakeSystems] : [.. _wheelDisks];

    /// <summary>
    /// Deselection is ignored, because the filter that takes over fills the list itself.
    /// </summary>
    private void ShowAll(bool selected)
    {
        if (selected)
        {
            _shouldShowAll = true;
            SetListContentSource(CurrentCategoryList());
        }
    }

    private void ShowAvailable(bool selected)
    {
        if (selected)
        {
            _shouldShowAll = false;
            SetListContentSource(CurrentCategoryList());
        }
    }

    private void ShowMonoblocks(bool selected)
    {
        if (selected)
        {
            Show(WheelDisk.DiskType.MONOBLOCK);
        }
    }

    private void ShowSostavniye(bool selected)
    {
        if (selected)
        {
            Show(WheelDisk.DiskType.SOSTAVNOY);
        }
    }

    private void Show(WheelDisk.DiskType type)
    {
        // The type filters apply to discs alone; a change arriving in another category must not
        // put discs into its list.
        if (_currentCategory != CatalogCategory.DISK)
        {
            return;
        }

        // Filters the whole disc list by type and leaves _shouldShowAll as it was, so discs
        // without AR appear here too.
        _listItemsSource = [.. _wheelDisks.Where(d => d.Type == type)];
        ShowListItems();
    }

    private void UpdateCatalogContent()
    {
        // The fields must be refreshed first, since the new source is copied from them.
        UpdateListContent();
        SetListContentSource(_currentCategory == CatalogCategory.BRAKE_SYSTEM ? [.. _brakeSystems] : [.. _wheelDisks]);
    }

    private void SetUpForAuthorizedUser(bool authorized)
    {
        _catalogListView.PersonalDesignButton.SetActive(authorized);
        _authorizedUser = authorized;
    }

    private void OpenPersonalDesignPopup()
    {
        // The request form opens only for a signed-in user; anyone else gets the message asking to
        // log in or register.
        if (UserProfile.CurrentUser is not null)
        {
            ViewsController.Open(PopupType.PERSONAL_DESIGN);
        }
        else
        {
            ViewsController.OpenMessage(Messages.LoginOrRegister);
        }
    }

    private void SetLastSelectedItemIndex(int index) => _lastSelectedItem = index;

    private void ScrollToItem()
    {
        if (_catalogListView.Root is not { } root || !root.IsDisplayed())
        {
            return;
        }

        // The index is cleared after use, so one tap causes one scroll and later layout changes
        // leave the user's position alone.
        if (_lastSelectedItem != 0)
        {
            _catalogListView.ContentList?.ScrollToItem(_lastSelectedItem);
            _lastSelectedItem = 0;
        }
    }

    private Control CreateListItem()
    {
        if (_listItemTemplate is null)
        {
            // Without a template the list still gets an element. It has no controller in Tag, so
            // BindListItem passes over it.
            return new Panel();
        }

        var row = _listItemTemplate.Instantiate();
        var item = new CatalogListItemViewController();
        _listItems.Add(item);
        // BindListItem finds the controller through Tag, the only link from a row element back to
        // it.
        row.Tag = item;
        // Must come before AssignOnClickEvent, which returns without registering anything while
        // the row has no view.
        item.SetVisualElement(row);
        item.AssignOnClickEvent(SetLastSelectedItemIndex);
        return row;
    }

    private void BindListItem(Control element, int index)
    {
        // An index past the end, such as 7 after the source shrank to 5, leaves the row as it was
        // instead of throwing.
        if (element.Tag is CatalogListItemViewController item && index < _listItemsSource.Count)
        {
            item.SetModel(_listItemsSource[index], index);
            item.UnfocusButton();
        }
    }
}
