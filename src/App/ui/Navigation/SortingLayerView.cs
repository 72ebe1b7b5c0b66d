using Avalonia.Controls;

namespace Views;

/// <summary>One layer container of a scene's UI document.</summary>
public sealed class SortingLayerView
{
    private readonly Control _view;

    public SortingLayerView(SortingLayer sortingLayer, Control view)
    {
        SortingLayer = sortingLayer;
        _view = view;
    }

    public SortingLayer SortingLayer { get; }

    public Control Element => _view;

    public void Show() => _view.IsVisible = true;

    public void Hide() => _view.IsVisible = false;
}
