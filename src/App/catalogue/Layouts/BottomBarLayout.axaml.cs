using Avalonia.Controls;
using Avalonia.Markup.Xaml;

namespace KorvaltAR.Catalogue;

/// <summary>The layout of the bottom tab bar: the catalogue tab and the profile tab.</summary>
public partial class BottomBarLayout : UserControl
{
    public BottomBarLayout() => AvaloniaXamlLoader.Load(this);
}
