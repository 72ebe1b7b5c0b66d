using Avalonia.Controls;
using Engine.UI;

namespace Views;

/// <summary>The element map of a screen: finds the screen's named elements in the scene's UI document.</summary>
public abstract class View
{
#pragma warning disable CA2214 // the element map is filled during construction, before the controller uses it
    protected View(UIDocument document)
    {
        MapFieldsToUI(document);
        SetPlaceholders();
    }
#pragma warning restore CA2214

    /// <summary>The screen's root element.</summary>
    public Control? Root { get; protected set; }

    /// <summary>Looks up the screen's named elements (under the document's root element) and sets <see cref="Root"/>.</summary>
    protected abstract void MapFieldsToUI(UIDocument document);

    protected virtual void SetPlaceholders()
    {
    }
}
