using Avalonia.Controls;
using Avalonia.Markup.Xaml;

namespace KorvaltAR.Accounts;

/// <summary>The registration screen's document part.</summary>
public partial class RegistrationLayout : UserControl
{
    public RegistrationLayout() => AvaloniaXamlLoader.Load(this);
}
