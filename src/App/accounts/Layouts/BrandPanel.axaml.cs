using Avalonia.Controls;
using Avalonia.Markup.Xaml;

namespace KorvaltAR.Accounts;

/// <summary>The app's name and a drawn wheel beside the login and registration forms.</summary>
public partial class BrandPanel : UserControl
{
    public BrandPanel() => AvaloniaXamlLoader.Load(this);
}
