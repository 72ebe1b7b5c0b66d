using Avalonia.Controls;
using Avalonia.Markup.Xaml;

namespace KorvaltAR.ARScene;

/// <summary>The layout of the AR tutorial: the surface-scanning animation or the wheel hint, a loader and the search's state.</summary>
public partial class TutorialLayout : UserControl
{
    public TutorialLayout() => AvaloniaXamlLoader.Load(this);
}
