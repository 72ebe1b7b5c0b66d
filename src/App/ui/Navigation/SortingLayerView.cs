using Avalonia.Controls;
using Engine.UI;
using UI;

namespace Views;

/// <summary>
/// One layer container of a scene's UI document. Its display (shown or hidden, taking no place when hidden) and
/// its visibility flag are independent: an invisible container keeps its place in the layout but is not drawn,
/// takes no pointer and no keyboard focus.
/// </summary>
public sealed class SortingLayerView
{
    private readonly Control _view;

    public SortingLayerView(SortingLayer sortingLayer, Control view)
    {
        ArgumentNullException.ThrowIfNull(view);
        SortingLayer = sortingLayer;
        _view = view;
    }

    public SortingLayer SortingLayer { get; }

    /// <summary>The named containers under <paramref name="root"/>, in the order given; a missing one is logged and left out.</summary>
    public static List<SortingLayerView> FindAll(Control root, IEnumerable<(string Name, SortingLayer Layer)> containers)
    {
        ArgumentNullException.ThrowIfNull(containers);
        var layers = new List<SortingLayerView>();
        foreach (var (name, layer) in containers)
        {
            if (root.MapFieldToUI<Panel>(name) is { } container)
            {
                layers.Add(new SortingLayerView(layer, container));
            }
        }

        return layers;
    }

    public Control Element => _view;

    /// <summary>The container's display.</summary>
    public bool IsShown => _view.IsVisible;

    /// <summary>The container's visibility flag.</summary>
    public bool IsDrawn { get; private set; } = true;

    public void Show() => _view.IsVisible = true;

    public void Hide() => _view.IsVisible = false;

    /// <summary>Sets the visibility flag; <see cref="Show"/> and <see cref="Hide"/> leave it as it is.</summary>
    public void ToggleVisibility(bool isVisible)
    {
        IsDrawn = isVisible;
        _view.SetVisibilityFlag(isVisible);
    }

    /// <summary>Hides every direct child of the container; the container itself stays as it is.</summary>
    public void HideEverythingInThisLayer() => HideEverythingInThisLayer(_ => true);

    /// <summary>Hides the direct children of the container that <paramref name="which"/> picks.</summary>
    public void HideEverythingInThisLayer(Func<Control, bool> which)
    {
        ArgumentNullException.ThrowIfNull(which);
        var children = _view switch
        {
            Panel panel => panel.Children.ToList(),
            ContentControl { Content: Control content } => [content],
            Decorator { Child: { } child } => [child],
            _ => [],
        };
        foreach (var child in children.Where(which))
        {
            child.IsVisible = false;
        }
    }
}
