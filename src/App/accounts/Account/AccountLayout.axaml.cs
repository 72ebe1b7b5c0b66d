using Avalonia.Controls;
using Avalonia.Markup.Xaml;

namespace KorvaltAR.Account;

/// <summary>The layout of the account screen: the profile fields, e-mail and phone, and the account's menu.</summary>
public partial class AccountLayout : UserControl
{
    public AccountLayout() => AvaloniaXamlLoader.Load(this);
}
