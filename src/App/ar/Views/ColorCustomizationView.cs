using Avalonia;
using Avalonia.Controls;
using Avalonia.Media;
using Engine.Graphics;
using Engine.Runtime;
using Engine.UI;
using UI;

namespace Views;

/// <summary>
/// The colour screen's elements: the swatches, the hue, saturation and value sliders and the finish arrows. The
/// saturation and value sliders lie on scales of the current colour, so that a user sees where a colour lies
/// before moving a thumb.
/// </summary>
public class ColorCustomizationView : View
{
    public const string SELECTED_MATERIAL_CLASS_NAME = "material-selected";

    public ColorCustomizationView(UIDocument document)
        : base(document)
    {
        foreach (var slider in new[] { ColorSlider_H, ColorSlider_S, ColorSlider_V })
        {
            // Set with or without a notification, a value moves the scales.
            slider?.ValueChanged += (_, _) => UpdateColorScales();
        }

        UpdateColorScales();
    }

    public FloatSlider? ColorSlider_H { get; private set; }

    public FloatSlider? ColorSlider_S { get; private set; }

    public FloatSlider? ColorSlider_V { get; private set; }

    /// <summary>The swatch buttons in document order; their number bounds the materials a part can show.</summary>
    public List<Button> Materials { get; } = [];

    public Button? CustomizeAllPartsButton { get; private set; }

    public Button? LeftArrowButton { get; private set; }

    public Button? RightArrowButton { get; private set; }

    public TextBlock? MaterialTitle { get; private set; }

    /// <summary>Beneath the saturation slider: from the grey of the current value to the current hue in full.</summary>
    public Border? ColorScale_S { get; private set; }

    /// <summary>Beneath the value slider: from black to the current hue and saturation at full value.</summary>
    public Border? ColorScale_V { get; private set; }

    public static Color ToAvalonia(RgbaColor color) =>
        Color.FromArgb(ToByte(color.A), ToByte(color.R), ToByte(color.G), ToByte(color.B));

    public void SetMaterialTitle(string text)
    {
        if (MaterialTitle is { } title)
        {
            title.Text = text;
        }
    }

    public void SelectMaterialButton(int materialIndex, bool select)
    {
        // An index without a swatch is ignored, so callers may pass -1, or 4 when there are three
        // swatches.
        if (materialIndex >= 0 && materialIndex < Materials.Count)
        {
            Materials[materialIndex].Classes.Set(SELECTED_MATERIAL_CLASS_NAME, select);
        }
    }

    public void UpdateColorScales()
    {
        var (hue, saturation, value) = (ColorSlider_H?.Value ?? 0, ColorSlider_S?.Value ?? 0, ColorSlider_V?.Value ?? 0);
        ColorScale_S?.Background = Scale(RgbaColor.FromHsv(hue, 0, value, hdr: false), RgbaColor.FromHsv(hue, 1, value, hdr: false));
        ColorScale_V?.Background = Scale(RgbaColor.Black, RgbaColor.FromHsv(hue, saturation, 1, hdr: false));
    }

    public void DeselectAllMaterialButtons()
    {
        foreach (var material in Materials)
        {
            material.Classes.Remove(SELECTED_MATERIAL_CLASS_NAME);
        }
    }

    protected override void MapFieldsToUI(UIDocument document)
    {
        ArgumentNullException.ThrowIfNull(document);
        Root = document.RootVisualElement.MapFieldToUI<Control>("ColorCustomizationPanel");
        ColorSlider_H = Root.MapFieldToUI<FloatSlider>("ColorSlider_H");
        ColorSlider_S = Root.MapFieldToUI<FloatSlider>("ColorSlider_S");
        ColorSlider_V = Root.MapFieldToUI<FloatSlider>("ColorSlider_V");
        if (Root.MapFieldToUI<Panel>("Materials") is { } materials)
        {
            foreach (var child in materials.Children)
            {
                if (child is Button swatch)
                {
                    Materials.Add(swatch);
                }
                else
                {
                    Log.Error($"{child.GetType().Name} {child.Name} in Materials is no button");
                }
            }
        }

        CustomizeAllPartsButton = Root.MapFieldToUI<Button>("CustomizeAllPartsButton");
        LeftArrowButton = Root.MapFieldToUI<Button>("LeftArrowButton");
        RightArrowButton = Root.MapFieldToUI<Button>("RightArrowButton");
        MaterialTitle = Root.MapFieldToUI<TextBlock>("MaterialTitle");
        ColorScale_S = Root.MapFieldToUI<Border>("ColorScale_S");
        ColorScale_V = Root.MapFieldToUI<Border>("ColorScale_V");
        Log.Info("Num of  materials  " + Materials.Count);
    }

    private static byte ToByte(float channel) => (byte)Math.Round(Math.Clamp(channel, 0f, 1f) * 255f);

    private static LinearGradientBrush Scale(RgbaColor from, RgbaColor to) => new()
    {
        StartPoint = new RelativePoint(0, 0.5, RelativeUnit.Relative),
        EndPoint = new RelativePoint(1, 0.5, RelativeUnit.Relative),
        GradientStops = { new GradientStop(ToAvalonia(from), 0), new GradientStop(ToAvalonia(to), 1) },
    };
}
