using Avalonia.Controls;
using Avalonia.Markup.Xaml;

namespace KorvaltAR.Account;

/// <summary>The layout of the account's code popup: a message, the password or code field and Continue.</summary>
public partial class AccountCodePopupLayout : UserControl
{
    public AccountCodePopupLayout() => AvaloniaXamlLoader.Load(this);
}
