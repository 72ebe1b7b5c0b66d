using Avalonia.Controls;
using Avalonia.Markup.Xaml;

namespace KorvaltAR.Development;

/// <summary>The detector tuning screen's UI document.</summary>
public partial class CameraTestDocument : UserControl
{
    public CameraTestDocument() => AvaloniaXamlLoader.Load(this);
}
