using Avalonia.Controls;

namespace KorvaltAR;

/// <summary>The app's one window; the enabled scenes' UI documents fill it.</summary>
public sealed class MainWindow : Window
{
    public MainWindow()
    {
        Title = "KorvaltAR";
        Width = 1280;
        Height = 720;
        MinWidth = 480;
        MinHeight = 360;
        CanResize = true;
        DocumentHost = new Panel { Name = "DocumentHost" };
        Content = DocumentHost;
    }

    public Panel DocumentHost { get; }
}
