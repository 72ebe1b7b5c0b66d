/*
 * Looks up a row's parts once, in the constructor, and keeps them in get-only properties, so a
 * part replaced later needs a new view.
 */
using Avalonia.Controls;
using UI;

namespace Views;

/// <summary>One row of the model list: its button, picture with spinner and name.</summary>
public class ARItemView
{
    public const string NOT_AVAILABLE_CLASS_NAME = "not-available";

    public ARItemView(Control element)
    {
        ArgumentNullException.ThrowIfNull(element);
        // Results are stored unchecked in nullable properties, so code using the row must allow
        // for null.
        ListItem = element.MapFieldToUI<Button>("ListItem");
        Image = element.MapFieldToUI<Control>("Image");
        Loader = element.MapFieldToUI<Control>("Loader");
        Name = element.MapFieldToUI<TextBlock>("Name");
    }

    public Button? ListItem { get; }

    public Control? Image { get; }

    public Control? Loader { get; }

    public TextBlock? Name { get; }
}
