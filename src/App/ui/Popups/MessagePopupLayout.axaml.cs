using Avalonia.Controls;
using Avalonia.Markup.Xaml;

namespace KorvaltAR.Popups;

/// <summary>The layout of the message popup: one text and an OK button.</summary>
public partial class MessagePopupLayout : UserControl
{
    public MessagePopupLayout() => AvaloniaXamlLoader.Load(this);
}
