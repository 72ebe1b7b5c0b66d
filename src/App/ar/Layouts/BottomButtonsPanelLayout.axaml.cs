using Avalonia.Controls;
using Avalonia.Markup.Xaml;

namespace KorvaltAR.ARScene;

/// <summary>The layout of the bottom buttons: colour, photo, size.</summary>
public partial class BottomButtonsPanelLayout : UserControl
{
    public BottomButtonsPanelLayout() => AvaloniaXamlLoader.Load(this);
}
