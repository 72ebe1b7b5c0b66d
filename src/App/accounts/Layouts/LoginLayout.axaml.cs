using Avalonia.Controls;
using Avalonia.Markup.Xaml;

namespace KorvaltAR.Accounts;

/// <summary>The login screen's document part.</summary>
public partial class LoginLayout : UserControl
{
    public LoginLayout() => AvaloniaXamlLoader.Load(this);
}
