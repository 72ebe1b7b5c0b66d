/*
 * Avalonia calls Initialize for the theme, then OnFrameworkInitializationCompleted, which hands
 * the window to the desktop lifetime to show.
 */
using Avalonia;
using Avalonia.Controls;
using Avalonia.Controls.ApplicationLifetimes;
using Avalonia.Layout;
using Avalonia.Media;
using Avalonia.Styling;
using Avalonia.Themes.Fluent;

namespace KorvaltAR.BareWindow;

/// <summary>One window of the app's size: the GL control fills it, a text in its middle.</summary>
public sealed class BareApp : Application
{
    public override void Initialize()
    {
        RequestedThemeVariant = ThemeVariant.Light;
        // Controls get their templates from the theme; without one the window would show none of
        // its content.
        Styles.Add(new FluentTheme());
    }

    public override void OnFrameworkInitializationCompleted()
    {
        // Under any other lifetime no window is made.
        if (ApplicationLifetime is IClassicDesktopStyleApplicationLifetime desktop)
        {
            var text = new TextBlock
            {
                Text = "KorvaltAR",
                FontSize = 48,
                FontWeight = FontWeight.Bold,
                Foreground = Brushes.White,
                HorizontalAlignment = HorizontalAlignment.Center,
                VerticalAlignment = VerticalAlignment.Center,
            };
            // A Panel draws its children in order, so the text must follow the GL control to stay
            // visible.
            desktop.MainWindow = new Window
            {
                Title = "Bare window",
                Width = 1280,
                Height = 720,
                Content = new Panel { Children = { new ColourView(), text } },
            };
        }

        base.OnFrameworkInitializationCompleted();
    }
}
