using Avalonia.Controls;
using Avalonia.Markup.Xaml;

namespace KorvaltAR.Development;

/// <summary>The AR test screen's UI document.</summary>
public partial class TestUIDocument : UserControl
{
    public TestUIDocument() => AvaloniaXamlLoader.Load(this);
}
