using Avalonia.Controls;
using Avalonia.Markup.Xaml;

namespace KorvaltAR.Catalogue;

/// <summary>The layout of the catalogue: header, categories with their selector, filters, rows, personal design.</summary>
public partial class CatalogLayout : UserControl
{
    public CatalogLayout() => AvaloniaXamlLoader.Load(this);
}
