/*
 * Looks up the colour screen's controls and applies the small visual changes the controller asks
 * for, namely the finish title and the selected mark on swatches. The order of the buttons in the
 * Materials panel defines the material index used with them. Marking one swatch does not unmark
 * another, so the caller clears the old mark itself.
 */
using Avalonia.Controls;
using Engine.Runtime;
using Engine.UI;
using UI;

namespace Views;

/// <summary>The colour screen's elements: the swatches, the hue, saturation and value sliders and the finish arrows.</summary>
public class ColorCustomizationView : View
{
    public const string SELECTED_MATERIAL_CLASS_NAME = "material-selected";

    public ColorCustomizationView(UIDocument document)
        : base(document)
    {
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
        // The panel comes first because the lookups below search under it.
        Root = document.RootVisualElement.MapFieldToUI<Control>("ColorCustomizationPanel");
        ColorSlider_H = Root.MapFieldToUI<FloatSlider>("ColorSlider_H");
        ColorSlider_S = Root.MapFieldToUI<FloatSlider>("ColorSlider_S");
        ColorSlider_V = Root.MapFieldToUI<FloatSlider>("ColorSlider_V");
        if (Root.MapFieldToUI<Panel>("Materials") is { } materials)
        {
            foreach (var child in materials.Children)
            {
                // Direct children that are buttons become swatches. Anything else is logged and
                // skipped without leaving a gap: for button, label, button the second button gets
                // index 1, not 2.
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
        Log.Info("Num of  materials  " + Materials.Count);
    }
}
