using Avalonia.Controls;
using Avalonia.Markup.Xaml;

namespace KorvaltAR.ARScene;

/// <summary>The layout of the model loading popup: a please-wait text and the loaded percentage.</summary>
public partial class ModelLoadingPopupLayout : UserControl
{
    public ModelLoadingPopupLayout() => AvaloniaXamlLoader.Load(this);
}
