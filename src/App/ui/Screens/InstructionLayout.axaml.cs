using Avalonia.Controls;
using Avalonia.Markup.Xaml;

namespace KorvaltAR.Screens;

/// <summary>The layout of the first-run guide.</summary>
public partial class InstructionLayout : UserControl
{
    public InstructionLayout() => AvaloniaXamlLoader.Load(this);
}
