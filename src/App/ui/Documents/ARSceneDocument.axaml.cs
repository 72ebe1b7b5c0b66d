using Avalonia.Controls;
using Avalonia.Markup.Xaml;

namespace KorvaltAR.Documents;

/// <summary>The AR scene's UI document.</summary>
public partial class ARSceneDocument : UserControl
{
    public ARSceneDocument() => AvaloniaXamlLoader.Load(this);
}
