using Avalonia.Controls;
using Avalonia.Markup.Xaml;
using Engine.UI;

namespace KorvaltAR.Templates;

/// <summary>The template of one catalogue row: picture with spinner, name, maker and the AR label.</summary>
public partial class CatalogItemTemplate : UserControl
{
    public CatalogItemTemplate()
    {
        AvaloniaXamlLoader.Load(this);
        this.FindControl<Border>("Image")?.SetBackgroundImage(NoPicture.Bitmap);
        this.FindControl<StackPanel>("Texts")?.Children.Insert(0, new TextBlock { Name = "Name", Classes = { "row-name" } });
    }
}
