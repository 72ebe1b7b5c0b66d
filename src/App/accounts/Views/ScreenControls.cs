using Avalonia.Controls;
using Engine.UI;

namespace Views;

/// <summary>The buttons and choices of the account screens.</summary>
internal static class ScreenControls
{
    public static void Click(Button? button, Action action)
    {
        if (button is not null)
        {
            button.Click += (_, _) => action();
        }
    }

    /// <summary>Runs <paramref name="open"/> whenever <paramref name="choice"/> becomes selected.</summary>
    public static void OnSelected(Radio? choice, Action open) =>
        choice?.RegisterValueChangedCallback(e =>
        {
            if (e.NewValue)
            {
                open();
            }
        });

    public static void Select(Radio? choice)
    {
        if (choice is not null)
        {
            choice.Value = true;
        }
    }
}
