using Avalonia.Controls;
using Avalonia.LogicalTree;
using Engine.Runtime;

namespace UI;

/// <summary>The functions over UI elements that every screen uses.</summary>
public static class ElementExtensions
{
    /// <summary>
    /// The first element of kind <typeparamref name="T"/> named <paramref name="name"/> in the subtree of
    /// <paramref name="element"/> (itself included, depth first); logs "{kind} {name} is null" when there is none.
    /// </summary>
    public static T? MapFieldToUI<T>(this Control? element, string? name)
        where T : Control
    {
        var found = element is null ? null : Find<T>(element, name);
        if (found is null)
        {
            Log.Error($"{typeof(T).Name} {name ?? string.Empty} is null");
        }

        return found;
    }

    public static void MapFieldToUI<T>(this Control? element, out T? field, string? name)
        where T : Control => field = MapFieldToUI<T>(element, name);

    /// <summary>The same lookup without the error line.</summary>
    public static T? Query<T>(this Control element, string? name)
        where T : Control
    {
        ArgumentNullException.ThrowIfNull(element);
        return Find<T>(element, name);
    }

    /// <summary>Display flex for true, none for false.</summary>
    public static void SetActive(this Control? element, bool value)
    {
        if (element is not null)
        {
            element.IsVisible = value;
        }
    }

    private static T? Find<T>(ILogical element, string? name)
        where T : Control
    {
        if (element is T match && (name is null || match.Name == name))
        {
            return match;
        }

        foreach (var child in element.LogicalChildren)
        {
            if (Find<T>(child, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }
}
