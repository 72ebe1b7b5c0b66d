using Languages;

namespace Views;

/// <summary>The process-wide navigator.</summary>
public static class ViewsController
{
    private static List<IView> _views = [];
    private static List<SortingLayerView> _sortingLayers = [];
    private static IView? _currentlyOpened;

    public static IView? CurrentlyOpened => _currentlyOpened;

    public static IReadOnlyList<SortingLayerView> SortingLayers => _sortingLayers;

    public static void Initialize(List<IView> views, List<SortingLayerView> sortingLayers)
    {
        _views = views;
        _sortingLayers = sortingLayers;
        _currentlyOpened = null;
    }

    public static void Open(ViewType viewType)
    {
        var view = _views.FirstOrDefault(v => v.Type == viewType);
        if (view is null)
        {
            return;
        }

        _currentlyOpened?.Close();
        view.Open();
        _currentlyOpened = view;
    }

    /// <summary>Shows <paramref name="message"/> in the first registered message popup; nothing when there is none.</summary>
    public static void OpenMessage(LocalizedString message)
    {
        var view = _views.OfType<IMessageView>().FirstOrDefault();
        if (view is null)
        {
            return;
        }

        if (_currentlyOpened?.Type == ViewType.POPUP)
        {
            _currentlyOpened.Close();
        }

        view.Open(message);
        _currentlyOpened = view;
    }

    public static void OpenMessage(string message)
    {
    }
}
