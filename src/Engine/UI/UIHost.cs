using Avalonia.Controls;

namespace Engine.UI;

/// <summary>
/// The panel of the window that shows the enabled UI documents, in their sorting order (equal orders in the
/// order they were enabled). A document that comes or goes is inserted or removed alone: the others stay in
/// the visual tree, since a control that leaves it loses its state (a GL view its context).
/// </summary>
public static class UIHost
{
    private static readonly List<UIDocument> Documents = [];

    /// <summary>The window's content panel (a headless test window's panel in tests).</summary>
    public static Panel? Root { get; private set; }

    public static IReadOnlyList<UIDocument> Attached => Documents;

    public static void SetRoot(Panel? root)
    {
        if (Root is not null)
        {
            foreach (var document in Documents)
            {
                Root.Children.Remove(document.RootVisualElement);
            }
        }

        Root = root;
        if (root is null)
        {
            return;
        }

        foreach (var document in Documents.OrderBy(d => d.SortingOrder))
        {
            Insert(document);
        }
    }

    internal static void Attach(UIDocument document)
    {
        if (!Documents.Contains(document))
        {
            Documents.Add(document);
            Insert(document);
        }
    }

    internal static void Detach(UIDocument document)
    {
        if (Documents.Remove(document))
        {
            Root?.Children.Remove(document.RootVisualElement);
        }
    }

    private static void Insert(UIDocument document)
    {
        if (Root is null)
        {
            return;
        }

        // Before the window lays out the document's first text, so that no text's weight depends on what came first.
        FontFaces.LoadDefaultFamily();
        var element = document.RootVisualElement;
        if (element.Parent is Panel parent)
        {
            parent.Children.Remove(element);
        }

        // After every shown document of a lower or equal order, before the first of a higher one.
        var index = 0;
        foreach (var child in Root.Children)
        {
            var shown = Documents.Find(d => d.RootVisualElement == child);
            if (shown is not null && shown.SortingOrder > document.SortingOrder)
            {
                break;
            }

            index++;
        }

        Root.Children.Insert(index, element);
    }
}
