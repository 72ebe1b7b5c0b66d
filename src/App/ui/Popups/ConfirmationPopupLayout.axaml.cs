using Avalonia.Controls;
using Avalonia.Markup.Xaml;

namespace KorvaltAR.Popups;

/// <summary>The layout of the yes/no popup: the question, a close button and the two answers.</summary>
public partial class ConfirmationPopupLayout : UserControl
{
    public ConfirmationPopupLayout() => AvaloniaXamlLoader.Load(this);
}
