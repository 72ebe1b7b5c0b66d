using Avalonia.Controls;
using Avalonia.LogicalTree;

namespace Engine.UI;

/// <summary>Finds elements of a document by kind and name, walking it depth first, the element itself first.</summary>
public static class ElementQuery
{
    /// <summary>The first element of kind <typeparamref name="T"/> named <paramref name="name"/> (any name when none), or none.</summary>
    public static T? First<T>(Control root, string? name = null)
        where T : Control => All<T>(root, name).FirstOrDefault();

    /// <summary>Every element of kind <typeparamref name="T"/> (named <paramref name="name"/> when given), in document order.</summary>
    public static IEnumerable<T> All<T>(Control root, string? name = null)
        where T : Control
    {
        ArgumentNullException.ThrowIfNull(root);
        var pending = new Stack<ILogical>();
        pending.Push(root);
        while (pending.Count > 0)
        {
            var element = pending.Pop();
            if (element is T match && (name is null || match.Name == name))
            {
                yield return match;
            }

            var children = element.LogicalChildren;
            for (var i = children.Count - 1; i >= 0; i--)
            {
                pending.Push(children[i]);
            }
        }
    }
}
