/*
 * Drives the model list: the category shown, the product chosen in it and the sliding of the
 * panel. UpdateARContent takes the products from the two managers, and SetListContentSource
 * filters one of the lists into the source that row indexes refer to. A row click arrives in
 * SetLastSelectedItemIndex, which remembers the product and then either raises ModelSelected or
 * opens the brake-system warning. The disc size held here decides which brake systems fit, both
 * when a row is bound and when it is clicked. The manager subscriptions end when the scene
 * unloads.
 */
using Avalonia.Controls;
using Avalonia.Interactivity;
using Engine.Runtime;
using Engine.UI;
using Languages;
using MainScene.Initializers;
using MainScene.DataSets;
using ModelManagers;
using Models.MainModels;
using UI;
using static AR.WheelCustomizer;

namespace Views;

/// <summary>
/// The model list at the left edge: the products with a 3D file by category, the choice the wheels wear, the
/// brake systems' fit against the disc size, and the scene buttons. It starts open and slides closed at its
/// first layout.
/// </summary>
public class LeftSlidingPanelViewController
{
    private const int CATEGORIES_COUNT = 3;

    private readonly LeftSlidingPanelView _panelView;
    private readonly PanelSlide _animation;
    private readonly VisualTreeAsset? _listItemTemplate;
    private readonly List<ARItemViewController> _listItems = [];
    /// <summary>
    /// A click can be unsubscribed just with the delegate that was added, so each handler is stored
    /// with the lambda made for it.
    /// </summary>
    private readonly List<(Action Handler, EventHandler<RoutedEventArgs> Click)> _addWheelClicks = [];
    /// <summary>
    /// How far Close moves the panel to the left; it stays 0 until the first layout is measured.
    /// </summary>
    private float _panelWidth;
    private CustomizablePartType _currentCategory = CustomizablePartType.DISC;
    /// <summary>
    /// The current category as a number, for the arrows to calculate with; it is always set
    /// together with _currentCategory.
    /// </summary>
    private int _currentCategoryIndex;
    private bool _initialized;
    private List<WheelDisk> _wheelDisks = [];
    private List<BrakeSystem> _brakeSystems = [];
    /// <summary>
    /// The filtered products on display. Row indexes refer to this list, not to _wheelDisks or
    /// _brakeSystems.
    /// </summary>
    private List<Model> _listItemsSource = [];

    // The choices themselves, not their rows: a refresh of the lists must not make another product the chosen one.
    private BrakeSystem? _lastSelectedBrakeSystem;
    private WheelDisk? _lastSelectedDisk;
    /// <summary>
    /// The size brake systems are tested against until SetCurrentWheelDiskSize accepts another one.
    /// </summary>
    private int _currentDiskSize = 21;

    public LeftSlidingPanelViewController(UIDocument document, VisualTreeAsset? listItemTemplate)
    {
        _listItemTemplate = listItemTemplate;
        _panelView = new LeftSlidingPanelView(document);
        _animation = new PanelSlide(_panelView.Root, ElementStyle.Side.Left);
        // Set directly instead of through Open, as there is nothing to slide yet; the first layout
        // then closes the panel.
        CurrentState = PanelState.OPENED;
        if (_panelView.Root is { } root)
        {
            root.RegisterGeometryChanged((_, _) => OnGeometryChanged());

            // A document laid out before the panel was built reports no first change: this is its first layout.
            if (root.Bounds.Width > 0)
            {
                OnGeometryChanged();
            }
        }
        WireButtons();
        _listItems.Clear();
        if (_panelView.ContentList is { } contentList)
        {
            // The list makes a row once and may bind it repeatedly, so lasting wiring belongs in
            // MakeListItem and product data in BindListItem.
            contentList.MakeItem = MakeListItem;
            contentList.BindItem = BindListItem;
        }

        SetListContentSource(_wheelDisks);
        // The same delegate is kept for adding and removing, so that the unload callback takes off
        // exactly what was subscribed and the managers do not hold on to this panel.
        Action update = UpdateARContent;
        Managers.BrakeSystemsManager.OnDataUpdated += update;
        Managers.WheelDiscsManager.OnDataUpdated += update;
        SceneLifetime.WhenUnloaded(() =>
        {
            Managers.BrakeSystemsManager.OnDataUpdated -= update;
            Managers.WheelDiscsManager.OnDataUpdated -= update;
        });
        // The events announce later updates, so what the managers already hold is fetched here
        // once.
        UpdateARContent();
    }

    /// <summary>Subscribing adds the handler to the add-wheel button's click itself.</summary>
    public event Action? OnAddWheelButtonClicked
    {
        add
        {
            if (_panelView.AddWheelButton is { } button && value is not null)
            {
                EventHandler<RoutedEventArgs> click = (_, _) => value();
                _addWheelClicks.Add((value, click));
                button.Click += click;
            }
        }

        remove
        {
            // Takes the newest matching entry, as an ordinary event does: a handler added twice
            // stays subscribed once. An unknown handler gives -1 and changes nothing.
            var at = _addWheelClicks.FindLastIndex(c => c.Handler == value);
            if (at >= 0 && _panelView.AddWheelButton is { } button)
            {
                button.Click -= _addWheelClicks[at].Click;
                _addWheelClicks.RemoveAt(at);
            }
        }
    }

    public event Action<CustomizablePartType>? OnCustomizableCategoryChanged;

    public event Action<Model>? ModelSelected;

    public event Action<int, int>? BrakeSystemNotSuited;

    public PanelState CurrentState { get; private set; }

    public LeftSlidingPanelView View => _panelView;

    public CustomizablePartType CurrentCategory => _currentCategory;

    public int CurrentDiskSize => _currentDiskSize;

    public IReadOnlyList<Model> ListItemsSource => _listItemsSource;

    public IReadOnlyList<ARItemViewController> ListItems => _listItems;

    public WheelDisk? LastSelectedDisk => _lastSelectedDisk;

    public BrakeSystem? LastSelectedBrakeSystem => _lastSelectedBrakeSystem;

    public bool IsSliding => _animation.IsRunning;

    public float PanelWidth => _panelWidth;

    public string _discs => Messages.Wheels.Value;

    public string _brakes => Messages.Brakes.Value;

    public string _tiers => Messages.Tires.Value;

    public static VisualTreeAsset? GetListItemTemplate(UxmlTemplatesSO templates)
    {
        ArgumentNullException.ThrowIfNull(templates);
        var template = templates.GetTemplate("ARItemTemplate");
        if (template is null)
        {
            Log.Error("Can't find list item template");
        }

        return template;
    }

    public void Open() => Slide(0, PanelState.OPENED);

    public void Close() => Slide(-_panelWidth, PanelState.CLOSED);

    public void SetEnabled(bool enabled) => _panelView.Root.SetActive(enabled);

    public void SetEnabledAddWheelButton(bool enabled) => _panelView.AddWheelButton.SetActive(enabled);

    public void SetCategory(CustomizablePartType category)
    {
        _currentCategory = category;
        _currentCategoryIndex = (int)category;
        OnCategoryChanged();
    }

    public void NextCategory()
    {
        // Wraps from the last category to the first: (2 + 1) % 3 = 0.
        _currentCategoryIndex = (_currentCategoryIndex + 1) % CATEGORIES_COUNT;
        _currentCategory = (CustomizablePartType)_currentCategoryIndex;
        OnCategoryChanged();
    }

    public void PreviousCategory()
    {
        // The added count avoids a negative remainder: from 0 it goes to (0 + 3 - 1) % 3 = 2.
        _currentCategoryIndex = (_currentCategoryIndex + CATEGORIES_COUNT - 1) % CATEGORIES_COUNT;
        _currentCategory = (CustomizablePartType)_currentCategoryIndex;
        OnCategoryChanged();
    }

    public void UpdateARContent()
    {
        _wheelDisks = Managers.WheelDiscsManager.WheelDisks;
        _brakeSystems = Managers.BrakeSystemsManager.BrakeSystems;
        Log.Info("Updated list contet");
        if (_listItemsSource.Count > 0)
        {
            // The shown list holds one kind of product, so its first item tells which of the fresh
            // lists has to replace it.
            if (_listItemsSource[0] is WheelDisk)
            {
                Log.Info("set wheel");
                SetListContentSource(_wheelDisks);
            }
            else
            {
                Log.Info("set brake");
                SetListContentSource(_brakeSystems);
            }
        }
        else
        {
            Log.Info("_listitemsorce = 0");
            Log.Info("set wheel");
            SetListContentSource(_wheelDisks);
            Log.Info("WheelCount in controller " + _wheelDisks.Count);
            Log.Info("WheelCount in manager " + Managers.WheelDiscsManager.WheelDisks.Count);
        }

        _panelView.ContentList?.Rebuild();
    }

    /// <summary>Chooses the product if the shown list holds that very object; no fit test.</summary>
    public void SetLastSelectedByModel(Model model)
    {
        var index = IndexOf(_listItemsSource, model);
        if (index < 0)
        {
            return;
        }

        // Remembered before the event is raised, so a subscriber that reads the last selected
        // product finds the new one.
        Remember(model);
        SelectItemVisually(index);
        ModelSelected?.Invoke(model);
    }

    /// <summary>A size from the size screen: with a disc chosen, a remembered brake system that no longer fits is forgotten.</summary>
    public void SetCurrentWheelDiskSize(int newSize)
    {
        // Unless discs are shown and one is chosen, the call has no effect, and _currentDiskSize
        // keeps its old value.
        if (_currentCategory != CustomizablePartType.DISC || _lastSelectedDisk is null)
        {
            return;
        }

        _currentDiskSize = newSize;
        // The new size is already stored, so the test uses it: a remembered system for 17 to 19
        // stays at size 18 and is dropped at 21.
        if (_lastSelectedBrakeSystem is not { } brakeSystem || CheckSuitableBrakeSystem(brakeSystem))
        {
            return;
        }

        // Forgotten before the warning goes out, so subscribers no longer see it as chosen; the
        // local variable still supplies its size range.
        _lastSelectedBrakeSystem = null;
        NotSuited(brakeSystem);
    }

    public bool CheckSuitableBrakeSystem(BrakeSystem brakeSystem)
    {
        ArgumentNullException.ThrowIfNull(brakeSystem);
        // Both ends count as fitting: for 17 to 19, sizes 17 and 19 pass and 20 does not.
        return brakeSystem.MinRadius <= _currentDiskSize && _currentDiskSize <= brakeSystem.MaxRadius;
    }

    public void OnModelNotSuited(int min, int max)
    {
        // Warns only while brake systems are shown. NotSuited has no such condition, because a new
        // disc size calls it from the disc category.
        if (_currentCategory == CustomizablePartType.BRAKE_SYSTEM)
        {
            BrakeSystemNotSuited?.Invoke(min, max);
            ViewsController.Open(PopupType.AR_WARNING);
        }
    }

    public void InitLocalization()
    {
    }

    /// <summary>A row's click, with the index in the shown list that the row displays.</summary>
    public void SetLastSelectedItemIndex(int index)
    {
        // Stops the -1 of a row that was never bound, and an index left over from a longer list.
        if (index < 0 || index >= _listItemsSource.Count)
        {
            return;
        }

        var product = _listItemsSource[index];
        // Comes before the fit test, so a brake system that does not fit is remembered too, though
        // its row is not selected here and ModelSelected is not raised.
        Remember(product);
        if (IsAvailable(product))
        {
            SelectItemVisually(index);
            ModelSelected?.Invoke(product);
        }
        else if (product is BrakeSystem brakeSystem)
        {
            NotSuited(brakeSystem);
        }
    }

    /// <summary>
    /// Finds the object itself, not an equal one. A null or absent model gives -1, which
    /// SelectItemVisually takes as no selection.
    /// </summary>
    private static int IndexOf(List<Model> list, Model? model) => model is null ? -1 : list.FindIndex(m => ReferenceEquals(m, model));

    private void WireButtons()
    {
        if (_panelView.OpenCloseButton is { } openClose)
        {
            openClose.Click += (_, _) => OnOpenCloseButtonClicked();
        }

        if (_panelView.ToMainSceneButton is { } toMain)
        {
            toMain.Click += (_, _) => SceneManager.LoadScene(SceneNames.MainScene);
        }

        if (_panelView.RestartButton is { } restart)
        {
            restart.Click += (_, _) => SceneManager.LoadScene(SceneNames.AR);
        }

        if (_panelView.LeftArrowButton is { } left)
        {
            left.Click += (_, _) => PreviousCategory();
        }

        if (_panelView.RightArrowButton is { } right)
        {
            right.Click += (_, _) => NextCategory();
        }
    }

    private void OnGeometryChanged()
    {
        // The width is not measured during a slide, when the layout is in motion. A resolved width
        // of 300 is stored as 302, so closing moves the panel to -302.
        if (!IsSliding && _panelView.Root is { } root)
        {
            _panelWidth = (float)root.GetResolvedWidth() + 2;
        }

        // Close needs the width measured above, so it cannot run earlier. The flag limits this to
        // the first layout; otherwise each later layout change would shut an open panel.
        if (!_initialized)
        {
            Close();
            _initialized = true;
        }
    }

    private void OnOpenCloseButtonClicked() => _animation.Toggle(CurrentState, Open, Close);

    private void Slide(float left, PanelState state)
    {
        _animation.To(left);
        _panelView.SetOpenCloseButtonState(state == PanelState.OPENED);
        // Changes as soon as the slide has been requested, so CurrentState names the target even
        // while IsSliding is still true.
        CurrentState = state;
    }

    private void OnCategoryChanged()
    {
        // The selection is cleared before the source changes; otherwise the old index could mark
        // an unrelated product in the new list.
        SelectItemVisually(-1);
        switch (_currentCategory)
        {
            case CustomizablePartType.DISC:
                _panelView.SetCategoryTitle(_discs);
                SetListContentSource(_wheelDisks);
                // The position is looked up again from the remembered object, since a refresh may
                // have moved it. If it is gone, the result is -1 and nothing is selected.
                SelectItemVisually(IndexOf(_listItemsSource, _lastSelectedDisk));
                break;
            case CustomizablePartType.BRAKE_SYSTEM:
                _panelView.SetCategoryTitle(_brakes);
                SetListContentSource(_brakeSystems);
                SelectItemVisually(IndexOf(_listItemsSource, _lastSelectedBrakeSystem));
                break;
            // Any other category shows an empty list under the tyre title and has no remembered
            // choice to restore.
            default:
                SetListContentSource(new List<Model>());
                _panelView.SetCategoryTitle(_tiers);
                break;
        }

        // Raised last, when title, list and selection already belong to the new category.
        OnCustomizableCategoryChanged?.Invoke(_currentCategory);
    }

    private void SetListContentSource<T>(List<T> products)
        where T : Model
    {
        // Products with null or empty Models are left out, so indexes can differ from the
        // manager's list: if the first of three has none, the second gets index 0. The result is a
        // new list, so the manager's own list is not altered.
        _listItemsSource = [.. products.Where(p => p.Models is { Count: > 0 })];
        if (_panelView.ContentList is { } list)
        {
            list.Source = _listItemsSource;
        }
    }

    private void SelectItemVisually(int index)
    {
        if (_panelView.ContentList is not { } list)
        {
            return;
        }

        if (index < 0)
        {
            list.SelectedIndex = -1;
            return;
        }

        list.ScrollToItem(index);
        list.SelectedIndex = index;
    }

    private void Remember(Model product)
    {
        // Category and product type have to agree; a disc passed while brake systems are shown
        // changes neither choice.
        switch (_currentCategory)
        {
            case CustomizablePartType.BRAKE_SYSTEM when product is BrakeSystem brakeSystem:
                _lastSelectedBrakeSystem = brakeSystem;
                break;
            case CustomizablePartType.DISC when product is WheelDisk disk:
                _lastSelectedDisk = disk;
                break;
        }
    }

    /// <summary>
    /// The disc size restricts brake systems alone; any other product counts as available.
    /// </summary>
    private bool IsAvailable(Model product) => product is not BrakeSystem brakeSystem || CheckSuitableBrakeSystem(brakeSystem);

    private void NotSuited(BrakeSystem brakeSystem)
    {
        // The range goes out before the popup opens, so a subscriber can set the text in time and
        // the user does not see an earlier one.
        BrakeSystemNotSuited?.Invoke(brakeSystem.MinRadius, brakeSystem.MaxRadius);
        ViewsController.Open(PopupType.AR_WARNING);
    }

    private Control MakeListItem()
    {
        var element = _listItemTemplate?.Instantiate() ?? new Panel();
        var item = new ARItemViewController();
        _listItems.Add(item);
        // BindListItem receives just the element, so the Tag is its way back to the row's
        // controller.
        element.Tag = item;
        item.SetVisualElement(element);
        item.AssignOnClickEvent(SetLastSelectedItemIndex);
        return element;
    }

    private void BindListItem(Control element, int index)
    {
        if (element.Tag is not ARItemViewController item || index < 0 || index >= _listItemsSource.Count)
        {
            return;
        }

        var product = _listItemsSource[index];
        // Availability is worked out at binding and reflects the disc size of that moment. The
        // click handler tests again, so a row bound under an earlier size cannot select a brake
        // system that no longer fits.
        item.SetModel(product, index, IsAvailable(product));
    }
}
