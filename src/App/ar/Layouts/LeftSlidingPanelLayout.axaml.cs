using Avalonia.Controls;
using Avalonia.Markup.Xaml;

namespace KorvaltAR.ARScene;

/// <summary>The layout of the model list panel, its scene buttons and the add-wheel button.</summary>
public partial class LeftSlidingPanelLayout : UserControl
{
    public LeftSlidingPanelLayout() => AvaloniaXamlLoader.Load(this);
}
