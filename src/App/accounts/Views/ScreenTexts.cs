using Avalonia.Controls;
using Engine.Runtime;
using Languages;
using UI;

namespace Views;

/// <summary>Texts of the account screens that follow the language for the life of the scene.</summary>
internal static class ScreenTexts
{
    /// <summary>A localized string whose every new value is written with <paramref name="write"/>.</summary>
    public static LocalizedString Bind(string key, Action<string> write)
    {
        var text = new LocalizedString(key);
        Action update = () => write(text.Value);
        text.OnValueUpdated += update;
        update();
        SceneLifetime.WhenUnloaded(() =>
        {
            text.OnValueUpdated -= update;
            text.Dispose();
        });
        return text;
    }

    /// <summary>A localized string written on <paramref name="element"/>'s label.</summary>
    public static LocalizedString Bind(string key, Control? element) => Bind(key, value => SetLabel(element, value));

    /// <summary>A label's text, or the text of the first label inside a button or choice, or its content.</summary>
    public static void SetLabel(Control? element, string text)
    {
        switch (element)
        {
            case TextBlock label:
                label.Text = text;
                break;
            // Only a label of the document's own; a text content's presented label is the control's, not ours.
            case ContentControl { Content: Control content } when content.Query<TextBlock>(null) is { } inner:
                inner.Text = text;
                break;
            case ContentControl control:
                control.Content = text;
                break;
        }
    }
}
