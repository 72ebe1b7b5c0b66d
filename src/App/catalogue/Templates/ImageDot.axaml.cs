using Avalonia.Controls;
using Avalonia.Markup.Xaml;

namespace KorvaltAR.Templates;

/// <summary>The template of one carousel dot; the dot of the picture shown carries "dot-selected".</summary>
public partial class ImageDot : UserControl
{
    public ImageDot() => AvaloniaXamlLoader.Load(this);
}
