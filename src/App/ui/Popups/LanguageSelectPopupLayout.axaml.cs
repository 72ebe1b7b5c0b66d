using Avalonia.Controls;
using Avalonia.Markup.Xaml;

namespace KorvaltAR.Popups;

/// <summary>The layout of the language choice: a close button over one button per language.</summary>
public partial class LanguageSelectPopupLayout : UserControl
{
    public LanguageSelectPopupLayout() => AvaloniaXamlLoader.Load(this);
}
