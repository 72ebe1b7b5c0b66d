using Avalonia;
using Avalonia.Controls;
using Avalonia.Markup.Xaml;
using Views;

namespace KorvaltAR.Catalogue;

/// <summary>
/// The layout of the product card: the carousel, the name and price, the parameter rows and the two actions.
/// The name label and the parameter rows are made here: element names such as "Name" and "Width" would hide
/// the control's own properties in generated code.
/// </summary>
public partial class CardLayout : UserControl
{
    /// <summary>From this width on, the picture and the details stand side by side.</summary>
    private const double TwoColumnWidth = 860;

    public CardLayout()
    {
        AvaloniaXamlLoader.Load(this);
        this.FindControl<Border>("Image")?.SetValue(Border.BackgroundProperty, new Avalonia.Media.ImageBrush(Templates.NoPicture.Bitmap) { Stretch = Avalonia.Media.Stretch.Uniform });
        this.FindControl<StackPanel>("Details")?.Children.Insert(0, new TextBlock { Name = "Name", Classes = { "card-name" } });
        if (this.FindControl<StackPanel>("Parameters") is { } parameters)
        {
            foreach (var name in CardView.ParameterRowNames)
            {
                parameters.Children.Add(ParameterRow(name));
            }
        }
    }

    protected override void OnSizeChanged(SizeChangedEventArgs e)
    {
        base.OnSizeChanged(e);
        ArgumentNullException.ThrowIfNull(e);
        if (this.FindControl<Grid>("CardBody") is not { } body || this.FindControl<Control>("Carousel") is not { } carousel
            || this.FindControl<Control>("Details") is not { } details)
        {
            return;
        }

        var wide = e.NewSize.Width >= TwoColumnWidth;
        body.ColumnDefinitions = wide ? new ColumnDefinitions("*,*") : new ColumnDefinitions("*");
        Grid.SetColumn(details, wide ? 1 : 0);
        Grid.SetRow(details, wide ? 0 : 1);
        Grid.SetRow(carousel, 0);
        details.Margin = wide ? new Thickness(32, 0, 0, 0) : new Thickness(0, 24, 0, 0);
    }

    private static Grid ParameterRow(string name)
    {
        var row = new Grid { Name = name, ColumnDefinitions = new ColumnDefinitions("2*,3*"), Classes = { "card-parameter" } };
        row.Children.Add(new TextBlock { Name = "Title", Classes = { "parameter-title" } });
        var value = new TextBlock { Name = "Value", Classes = { "parameter-value" } };
        Grid.SetColumn(value, 1);
        row.Children.Add(value);
        return row;
    }
}
