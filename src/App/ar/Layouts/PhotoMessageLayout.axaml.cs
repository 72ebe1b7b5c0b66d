using Avalonia.Controls;
using Avalonia.Markup.Xaml;

namespace KorvaltAR.ARScene;

/// <summary>The layout of the message after a photo.</summary>
public partial class PhotoMessageLayout : UserControl
{
    public PhotoMessageLayout() => AvaloniaXamlLoader.Load(this);
}
