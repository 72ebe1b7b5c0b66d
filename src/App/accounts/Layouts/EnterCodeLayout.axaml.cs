using Avalonia.Controls;
using Avalonia.Markup.Xaml;

namespace KorvaltAR.Accounts;

/// <summary>The phone form's code step.</summary>
public partial class EnterCodeLayout : UserControl
{
    public EnterCodeLayout() => AvaloniaXamlLoader.Load(this);
}
