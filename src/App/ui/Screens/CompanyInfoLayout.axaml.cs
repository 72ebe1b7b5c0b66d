using Avalonia.Controls;
using Avalonia.Markup.Xaml;

namespace KorvaltAR.Screens;

/// <summary>The layout of the company information screen.</summary>
public partial class CompanyInfoLayout : UserControl
{
    public CompanyInfoLayout() => AvaloniaXamlLoader.Load(this);
}
