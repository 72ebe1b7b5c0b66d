using Avalonia.Controls;
using Avalonia.Markup.Xaml;

namespace KorvaltAR.ARScene;

/// <summary>The layout of the size screen: the stepped slider and its value.</summary>
public partial class SizeCustomizationLayout : UserControl
{
    public SizeCustomizationLayout() => AvaloniaXamlLoader.Load(this);
}
