using Avalonia.Controls;
using Engine.UI;
using UI;

namespace Views;

/// <summary>The busy panel: the whole window dimmed under a turning ring, opened and closed by its owner.</summary>
public class LoaderPanelPopupViewController : IView
{
    private readonly Control? _root;
    private readonly Loader _loader;

    public LoaderPanelPopupViewController(UIDocument document)
    {
        ArgumentNullException.ThrowIfNull(document);
        _root = document.RootVisualElement.MapFieldToUI<Control>("LoaderPanel");
        _loader = new Loader(_root);
        InitButtonEvents();
        InitLocalization();
    }

    public SortingLayer SortingLayer => SortingLayer.POPUPS;

    public ViewType Type => ViewType.POPUP;

    public void Open() => _loader.SetActive(true);

    public void Close() => _loader.SetActive(false);

    public void InitButtonEvents()
    {
    }

    public void InitLocalization()
    {
    }
}
