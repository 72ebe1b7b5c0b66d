using Avalonia.Controls;

namespace Engine.UI;

/// <summary>The panel of the window that shows the enabled UI documents, in their sorting order.</summary>
public static class UIHost
{
    private static readonly List<UIDocument> Documents = [];

    /// <summary>The window's content panel (a headless test window's panel in tests).</summary>
    public static Panel? Root { get; private set; }

    public static IReadOnlyList<UIDocument> Attached => Documents;

    public static void SetRoot(Panel? root)
    {
        Root?.Children.Clear();
        Root = root;
        Rebuild();
    }

    internal static void Attach(UIDocument document)
    {
        if (!Documents.Contains(document))
        {
            Documents.Add(document);
            Rebuild();
        }
    }

    internal static void Detach(UIDocument document)
    {
        if (Documents.Remove(document))
        {
            Rebuild();
        }
    }

    private static void Rebuild()
    {
        if (Root is null)
        {
            return;
        }

        Root.Children.Clear();
        foreach (var document in Documents.OrderBy(d => d.SortingOrder))
        {
            var element = document.RootVisualElement;
            (element.Parent as Panel)?.Children.Remove(element);
            Root.Children.Add(element);
        }
    }
}
