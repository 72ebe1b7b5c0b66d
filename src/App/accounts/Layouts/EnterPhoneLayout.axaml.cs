using Avalonia.Controls;
using Avalonia.Markup.Xaml;

namespace KorvaltAR.Accounts;

/// <summary>The phone form's number step.</summary>
public partial class EnterPhoneLayout : UserControl
{
    public EnterPhoneLayout() => AvaloniaXamlLoader.Load(this);
}
