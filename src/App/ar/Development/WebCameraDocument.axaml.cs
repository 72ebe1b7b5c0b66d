using Avalonia.Controls;
using Avalonia.Markup.Xaml;

namespace KorvaltAR.Development;

/// <summary>The camera test's UI document.</summary>
public partial class WebCameraDocument : UserControl
{
    public WebCameraDocument() => AvaloniaXamlLoader.Load(this);
}
