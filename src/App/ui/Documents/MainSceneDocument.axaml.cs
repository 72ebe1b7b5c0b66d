using Avalonia.Controls;
using Avalonia.Markup.Xaml;

namespace KorvaltAR.Documents;

/// <summary>The main scene's one UI document.</summary>
public partial class MainSceneDocument : UserControl
{
    public MainSceneDocument() => AvaloniaXamlLoader.Load(this);
}
