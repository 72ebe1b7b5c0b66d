using Avalonia.Controls;
using Avalonia.Markup.Xaml;

namespace KorvaltAR.Templates;

/// <summary>The template of one language choice: a button that shows the language's name.</summary>
public partial class LanguageChoiceButton : UserControl
{
    public LanguageChoiceButton() => AvaloniaXamlLoader.Load(this);
}
