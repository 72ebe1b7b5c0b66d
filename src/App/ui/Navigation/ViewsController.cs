using AppSettings.Android;
using Avalonia.Controls;
using Engine.Runtime;
using Enums;
using Languages;
using Models;
using Models.MainModels;

namespace Views;

/// <summary>
/// The process-wide navigator: the scene's registered views, a history of openings, the current view, and the
/// scene's layer containers, of which it shows the right ones for the view that opens. A screen opener closes
/// the current view and replaces it; a popup opener first returns from a current popup and opens over the
/// screen beneath, which stays open. Main thread only. A scene may register its start screens first and the others
/// once the first frame is drawn (<see cref="RegisterLate"/>); every navigation first has that work done.
/// </summary>
public static class ViewsController
{
    private static List<IView> _views = [];
    private static List<SortingLayerView> _sortingLayers = [];
    private static Stack<ViewState> _history = new();
    private static IView? _currentlyOpened;
    private static bool _subscribedToBackKey;

    /// <summary>One history entry.</summary>
    public readonly record struct ViewState(IView View, Model? Model, List<Model>? Models);

    public static IView? CurrentlyOpened => _currentlyOpened;

    /// <summary>The history, newest entry first.</summary>
    public static IReadOnlyCollection<ViewState> History => _history;

    public static IReadOnlyList<IView> Views => _views;

    public static IReadOnlyList<SortingLayerView> SortingLayers => _sortingLayers;

    /// <summary>Starts a scene's navigation: its views in registration order and its layer containers.</summary>
    public static void Initialize(List<IView> views, List<SortingLayerView> sortingLayers)
    {
        ArgumentNullException.ThrowIfNull(views);
        ArgumentNullException.ThrowIfNull(sortingLayers);
        _views = views;
        _sortingLayers = sortingLayers;
        _history = new Stack<ViewState>();
        _currentlyOpened = null;
        HideAllLayersWithTheirContent();

        // The back-key event outlives scenes: one subscription for the process, so one press returns once.
        if (!_subscribedToBackKey)
        {
            _subscribedToBackKey = true;
            AndroidSettings.OnBackButtonPressed += OnAndroidReturnButton;
        }
    }

    /// <summary>
    /// Completes the registry of a scene that registered only its start screens at <see cref="Initialize"/>:
    /// <paramref name="views"/> is the whole registry in registration order, those among it. The history, the current
    /// view and the layers stay; the content <paramref name="added"/> to the layers since is hidden, as Initialize
    /// hides what it finds there (the bottom bar's layer keeps its content).
    /// </summary>
    public static void RegisterLate(List<IView> views, IReadOnlyCollection<Control> added)
    {
        ArgumentNullException.ThrowIfNull(views);
        ArgumentNullException.ThrowIfNull(added);
        _views = views;
        foreach (var layer in _sortingLayers.Where(l => l.SortingLayer != SortingLayer.BOTTOM_BAR))
        {
            layer.HideEverythingInThisLayer(added.Contains);
        }
    }

    public static void DeInitialize()
    {
        _views = [];
        _sortingLayers = [];
        _history = new Stack<ViewState>();
    }

    public static void Open(ViewType viewType) =>
        OpenScreen(Registry.FirstOrDefault(v => v.Type == viewType), v => v.Open());

    /// <summary>Opens the card with a product; only <see cref="ViewType.CARD"/> opens with one.</summary>
    public static void Open(ViewType viewType, Model model)
    {
        var card = viewType == ViewType.CARD ? Registry.FirstOrDefault(v => v.Type == viewType && v is ICardView) as ICardView : null;
        if (card is null)
        {
            return;
        }

        Log.Info("Opening card");
        OpenScreen(card, v => ((ICardView)v).Open(model));
    }

    public static void Open(AuthenticationType authenticationType) =>
        OpenScreen(Registry.OfType<IAuthenticationView>().FirstOrDefault(v => v.AuthenticationType == authenticationType), v => v.Open());

    public static void Open(PopupType popupType) =>
        OpenPopup(Registry.OfType<IPopupView>().FirstOrDefault(v => v.PopupType == popupType), v => v.Open());

    public static void Open(ErrorType error) => OpenPopup(First<IMessageView>(), v => v.Open(error));

    public static void OpenMessage(LocalizedString message) => OpenPopup(First<IMessageView>(), v => v.Open(message));

    public static void OpenMessage(string message) => OpenPopup(First<IMessageView>(), v => v.Open(message));

    public static void Open(ConfirmationModel model) => OpenPopup(First<IUserConfirmationPopup>(), v => v.Open(model));

    public static void OpenPlaceOrderPopup(Model model) => OpenPopup(First<IPlaceOrderPopupView>(), v => v.Open(model));

    public static void OpenLanguageSelectPopup(Action<string> onLanguageSelected) =>
        OpenPopup(First<ILanguageSelectView>(), v => v.Open(onLanguageSelected));

    /// <summary>Goes back one step: closes the current view and makes the view beneath current again.</summary>
    public static void Return()
    {
        FirstFrame.RunWaitingWork();
        if (_history.Count == 0)
        {
            return;
        }

        var closed = _currentlyOpened;
        closed?.Close();
        _history.Pop();
        if (_history.Count == 0)
        {
            // The closed view stays recorded as current.
            return;
        }

        var entry = _history.Peek();

        // A popup opened over the view beneath without closing it; a screen replaced it, so it must reopen.
        if (entry.Model is null && closed is not IPopupView)
        {
            entry.View.Open();
        }

        if (closed is not null)
        {
            ManageSortingLayers(closed.SortingLayer, entry.View.SortingLayer);
        }

        _currentlyOpened = entry.View;
    }

    /// <summary>Hands the wheel search's state to the scene's tutorial overlay, when it has one.</summary>
    public static void SetARTutorialState(WheelPositioningState state) => First<ITutorialView>()?.SetState(state);

    /// <summary>Sets the visibility flag (not the display) of the first container of <paramref name="sortingLayer"/>.</summary>
    public static void ToggleLayerVisibility(SortingLayer sortingLayer, bool isVisible)
    {
        FirstFrame.RunWaitingWork();
        _sortingLayers.FirstOrDefault(l => l.SortingLayer == sortingLayer)?.ToggleVisibility(isVisible);
    }

    /// <summary>The registered views, with any the scene put off until the first frame built and registered first.</summary>
    private static List<IView> Registry
    {
        get
        {
            FirstFrame.RunWaitingWork();
            return _views;
        }
    }

    private static T? First<T>()
        where T : class, IView => Registry.OfType<T>().FirstOrDefault();

    private static void OpenScreen<T>(T? view, Action<T> open)
        where T : class, IView
    {
        if (view is null)
        {
            return;
        }

        _currentlyOpened?.Close();
        open(view);
        Opened(view);
    }

    private static void OpenPopup<T>(T? view, Action<T> open)
        where T : class, IView
    {
        if (view is null)
        {
            return;
        }

        if (_currentlyOpened?.Type == ViewType.POPUP)
        {
            Return();
        }

        open(view);
        Opened(view);
    }

    private static void Opened(IView view)
    {
        AddToHistory(view);
        if (_currentlyOpened is { } current)
        {
            ManageSortingLayers(current.SortingLayer, view.SortingLayer);
        }
        else
        {
            HideSortingLayersAbove(view.SortingLayer);
            ShowSortingLayer(view.SortingLayer);
        }

        _currentlyOpened = view;
    }

    private static void AddToHistory(IView view) => _history.Push(new ViewState(view, null, null));

    private static void ManageSortingLayers(SortingLayer current, SortingLayer newLayer)
    {
        if (newLayer < current)
        {
            HideSortingLayersAbove(newLayer);
        }

        if (newLayer <= SortingLayer.BOTTOM_BAR && newLayer is not (SortingLayer.AUTHENTICATION or SortingLayer.CARDS or SortingLayer.INSTRUCTION))
        {
            ShowSortingLayer(SortingLayer.BOTTOM_BAR);
        }

        ShowSortingLayer(newLayer);
    }

    private static void HideSortingLayersAbove(SortingLayer activeLayer)
    {
        foreach (var layer in _sortingLayers.Where(l => l.SortingLayer > activeLayer))
        {
            layer.Hide();
        }
    }

    private static void ShowSortingLayer(SortingLayer layer) =>
        _sortingLayers.FirstOrDefault(l => l.SortingLayer == layer)?.Show();

    private static void HideAllLayersWithTheirContent()
    {
        foreach (var layer in _sortingLayers.Where(l => l.SortingLayer != SortingLayer.BOTTOM_BAR))
        {
            layer.HideEverythingInThisLayer();
        }
    }

    private static void OnAndroidReturnButton()
    {
        if (_currentlyOpened is IReturnable)
        {
            Return();
        }
    }
}
