using Avalonia.Controls;
using Avalonia.Markup.Xaml;

namespace KorvaltAR.ARScene;

/// <summary>The black cover of the AR view, with the message shown when the camera gives no picture.</summary>
public partial class CameraCoverLayout : UserControl
{
    public CameraCoverLayout() => AvaloniaXamlLoader.Load(this);
}
