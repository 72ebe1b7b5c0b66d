using Avalonia.Controls;
using UI;

namespace Views;

/// <summary>The text of a button: its first label when it holds one (beside an icon, say), else its content.</summary>
public static class ButtonCaption
{
    public static void Set(Button? button, string text)
    {
        if (button is null)
        {
            return;
        }

        if (button.Query<TextBlock>(null) is { } label)
        {
            label.Text = text;
        }
        else
        {
            button.Content = text;
        }
    }
}
