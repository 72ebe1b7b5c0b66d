using Avalonia.Controls;
using Avalonia.Markup.Xaml;

namespace KorvaltAR.ARScene;

/// <summary>The layout of the colour screen: swatches, hue, saturation and value, the finish arrows.</summary>
public partial class ColorCustomizationLayout : UserControl
{
    public ColorCustomizationLayout() => AvaloniaXamlLoader.Load(this);
}
