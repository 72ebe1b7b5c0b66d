using Avalonia.Controls;
using Avalonia.Markup.Xaml;

namespace KorvaltAR.ARScene;

/// <summary>The layout of the right sliding panel with the colour and size screens.</summary>
public partial class RightSlidingPanelLayout : UserControl
{
    public RightSlidingPanelLayout() => AvaloniaXamlLoader.Load(this);
}
