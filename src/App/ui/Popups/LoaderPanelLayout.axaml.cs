using Avalonia.Controls;
using Avalonia.Markup.Xaml;

namespace KorvaltAR.Popups;

/// <summary>The layout of the busy panel: the dimmed window and a turning ring.</summary>
public partial class LoaderPanelLayout : UserControl
{
    public LoaderPanelLayout() => AvaloniaXamlLoader.Load(this);
}
