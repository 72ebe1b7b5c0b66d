using Avalonia.Controls;
using Avalonia.Markup.Xaml;

namespace KorvaltAR.ARScene;

/// <summary>The layout of the brake-system warning: one text.</summary>
public partial class ARWarningPopupLayout : UserControl
{
    public ARWarningPopupLayout() => AvaloniaXamlLoader.Load(this);
}
