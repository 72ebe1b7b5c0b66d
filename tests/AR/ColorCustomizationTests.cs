/*
 * Drives the colour screen of the AR scene in a headless window and checks that its swatches, hue,
 * saturation and value sliders, all-parts button and finish arrows agree with the materials held
 * by the wheel customizer. Each test creates its ARSceneRig first, because the static accessors
 * below read the scene that rig has loaded. Tests that click or read drawn pixels then show the
 * panels, open the colour view and let the rig settle, so that the controls have their places.
 * Handlers are subscribed after that setup, which keeps its events out of the recorded lists. The
 * helpers at the end compute expected colours and compare them with pixels.
 */
using Avalonia;
using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using Avalonia.Media;
using Engine.Graphics;
using Engine.Runtime;
using Engine.UI;
using KorvaltAR.Tests.Support;
using Languages;
using Views;
using static AR.WheelCustomizer;

namespace KorvaltAR.Tests.AR;

public sealed class ColorCustomizationTests
{
    /// <summary>
    /// Looked up again on each use, so it follows the scene of the current rig; nothing here may be
    /// cached across tests.
    /// </summary>
    private static ColorCustomizationViewController Screen => ARSceneRig.Initializer.RightSlidingPanel!.ColorCustomization;

    private static List<Button> Swatches => Screen.View.Materials;

    private static Button AllParts => ARSceneRig.Element<Button>("CustomizeAllPartsButton");

    private static FloatSlider Slider(string name) => ARSceneRig.Element<FloatSlider>(name);

    /// <summary>
    /// The scene starts with three disc materials and the last one, index 2, selected, so the gloss
    /// title and the value slider must both describe material 2.
    /// </summary>
    [AvaloniaFact]
    public void The_start_shows_a_swatch_per_disc_material_in_its_colour_with_the_last_selected_and_gloss()
    {
        using var rig = new ARSceneRig();
        var materials = SizeAndRightPanelTests.Customizer.DiscMaterials;

        Assert.Equal(3, Swatches.Count);
        // Pairs materials and swatches by position; the top border is read as the swatch's colour.
        Assert.Equal(
            materials.Select(m => ToAvalonia(m.Color)),
            Swatches.Select(s => s.GetResolvedBorderColor(ElementStyle.Side.Top)));
        Assert.Equal([false, false, true], Swatches.Select(s => s.Classes.Contains(ColorCustomizationView.SELECTED_MATERIAL_CLASS_NAME)));
        Assert.Equal(2, SizeAndRightPanelTests.Customizer.CurrentMaterialIndex);
        Assert.Equal("Gloss", ARSceneRig.Element<TextBlock>("MaterialTitle").Text);
        // Compared to two decimals, because the slider's value and the expected one are floats
        // that come out of a colour conversion.
        Assert.Equal(materials[2].Color.ToHsv().Value, Slider("ColorSlider_V").Value, 2);
    }

    /// <summary>
    /// With 2 parts, swatches 0 and 1 show and carry their own numbered class, and the all-parts
    /// button gets its class too; with 3 parts nothing is marked. The classes are gathered from
    /// hidden swatches as well, so a class left over from an earlier count would fail the
    /// comparison.
    /// </summary>
    [AvaloniaTheory]
    [InlineData(3, new[] { true, true, true }, new string[0], false)]
    [InlineData(2, new[] { true, true, false }, new[] { "part-1-sost", "part-2-sost" }, true)]
    [InlineData(1, new[] { true, false, false }, new[] { "part-1-sost" }, true)]
    public void A_disc_models_parts_count_decides_the_swatches_and_their_classes(int parts, bool[] shown, string[] classes, bool allButtonSost)
    {
        using var rig = new ARSceneRig();

        Screen.SetAvailableMaterialsButtons(parts);

        Assert.Equal(shown, Swatches.Select(s => s.IsVisible));
        Assert.Equal(classes, Swatches.SelectMany(s => s.Classes.Where(c => c.StartsWith("part-", StringComparison.Ordinal))));
        Assert.Equal(allButtonSost, AllParts.Classes.Contains(ColorCustomizationViewController.ALL_BUTTO_SOST));
    }

    [AvaloniaFact]
    public void The_brake_system_shows_only_its_first_swatch_as_the_support()
    {
        using var rig = new ARSceneRig();
        // Leaves "part-1-sost" on the first swatch, so the change to the brake system has
        // something to remove before it adds "part-1-support".
        Screen.SetAvailableMaterialsButtons(2);

        ARSceneRig.Initializer.LeftSlidingPanel!.SetCategory(CustomizablePartType.BRAKE_SYSTEM);

        Assert.Equal([true, false, false], Swatches.Select(s => s.IsVisible));
        Assert.Contains("part-1-support", Swatches[0].Classes);
        Assert.DoesNotContain("part-1-sost", Swatches[0].Classes);
        Assert.False(AllParts.IsVisible);

        // The tyre has no materials: the swatches and sliders stay as the brake system left them.
        var hue = Slider("ColorSlider_H").Value;
        ARSceneRig.Initializer.LeftSlidingPanel!.SetCategory(CustomizablePartType.TIRE);
        Assert.Equal([true, false, false], Swatches.Select(s => s.IsVisible));
        Assert.Equal(hue, Slider("ColorSlider_H").Value);

        // Going back to the disc shows all three swatches although two were asked for earlier: the
        // category change starts from the disc's materials, not from the last part count.
        ARSceneRig.Initializer.LeftSlidingPanel!.SetCategory(CustomizablePartType.DISC);
        Assert.Equal([true, true, true], Swatches.Select(s => s.IsVisible));
        Assert.DoesNotContain("part-1-support", Swatches[0].Classes);
        Assert.True(AllParts.IsVisible);
    }

    [AvaloniaFact]
    public void The_brake_systems_colour_goes_to_the_material_of_its_one_shown_and_selected_swatch()
    {
        using var rig = new ARSceneRig();
        var brakes = SizeAndRightPanelTests.Customizer.BrakeSystemsMaterials;
        // ToList takes the colours now; a lazy query would read the materials after the sliders
        // had changed them and the last comparison would prove nothing.
        var before = brakes.Select(m => m.Color).ToList();

        ARSceneRig.Initializer.LeftSlidingPanel!.SetCategory(CustomizablePartType.BRAKE_SYSTEM);
        // A disc model's part count arriving while the brake system is shown must not bring the
        // second swatch back.
        Screen.SetAvailableMaterialsButtons(2);

        Assert.Equal([true, false, false], Swatches.Select(s => s.IsVisible));
        Assert.Equal([true, false, false], Swatches.Select(s => s.Classes.Contains(ColorCustomizationView.SELECTED_MATERIAL_CLASS_NAME)));
        // The selection was 2 for the disc, an index with no visible swatch here, so both the
        // screen and the customizer must have moved to 0. If only one moved, the sliders would
        // recolour a material other than the marked one.
        Assert.Equal((0, 0), (Screen.CurrentlySelectedMaterialIndex, SizeAndRightPanelTests.Customizer.CurrentMaterialIndex));
        Assert.Equal(before[0].ToHsv().Hue, Slider("ColorSlider_H").Value, 2);

        // Hue 2/3 is 240 degrees, and with saturation and value at 1 that gives pure blue, (0, 0,
        // 1).
        Slider("ColorSlider_S").Value = 1;
        Slider("ColorSlider_V").Value = 1;
        Slider("ColorSlider_H").Value = 2f / 3;

        // The second brake material keeps its earlier colour: the sliders write only to the
        // selected one.
        Assert.Equal([new RgbaColor(0, 0, 1), before[1]], brakes.Select(m => m.Color));
        Assert.Equal(Color.FromRgb(0, 0, 255), Swatches[0].GetResolvedBorderColor(ElementStyle.Side.Top));
    }

    [AvaloniaFact]
    public void A_model_with_fewer_parts_than_the_selected_swatch_moves_the_selection_to_the_first()
    {
        using var rig = new ARSceneRig();
        var selected = new List<int>();
        Screen.OnMaterialSelected += selected.Add;

        // Index 2 is still valid with three parts, so no event is raised; with two parts the valid
        // indexes are 0 and 1, and the selection goes to 0, not to the nearest one, 1.
        Screen.SetAvailableMaterialsButtons(3);
        Assert.Empty(selected);
        Screen.SetAvailableMaterialsButtons(2);

        Assert.Equal([0], selected);
        Assert.Equal(0, SizeAndRightPanelTests.Customizer.CurrentMaterialIndex);
        Assert.Contains(ColorCustomizationView.SELECTED_MATERIAL_CLASS_NAME, Swatches[0].Classes);
        Assert.DoesNotContain(ColorCustomizationView.SELECTED_MATERIAL_CLASS_NAME, Swatches[2].Classes);
    }

    [AvaloniaFact]
    public void Customise_all_clears_the_marks_and_recolours_every_swatch_until_a_swatch_is_chosen()
    {
        using var rig = new ARSceneRig();
        SizeAndRightPanelTests.ShowPanels(rig);
        ViewsController.Open(ViewType.COLOR_CUSTOMIZATION);
        rig.Settle();
        // Hides the third swatch, so the later checks over all swatches include a hidden one.
        Screen.SetAvailableMaterialsButtons(2);
        var colours = new List<RgbaColor>();
        Screen.OnColorChanged += colours.Add;

        rig.Click(AllParts);
        Assert.True(SizeAndRightPanelTests.Customizer.CustomizeingAllPartsAtOnce);
        Assert.False(AllParts.IsEnabled);
        Assert.All(Swatches, s => Assert.DoesNotContain(ColorCustomizationView.SELECTED_MATERIAL_CLASS_NAME, s.Classes));

        Slider("ColorSlider_S").Value = 1;
        // Set silently on purpose: the expected cyan needs value 1, so the screen must read all
        // three sliders when the hue changes and not rely on the last value it was notified of.
        // The list is then cleared of the saturation change, leaving one event for the hue.
        Slider("ColorSlider_V").SetValueWithoutNotify(1);
        colours.Clear();
        Slider("ColorSlider_H").Value = 0.5f;

        // Hidden swatches take the colour too; the customizer colours every disc material.
        var cyan = Assert.Single(colours);
        // Hue 0.5 is 180 degrees, which at full saturation and value is (0, 1, 1).
        Assert.Equal(new RgbaColor(0, 1, 1), cyan);
        Assert.All(Swatches, s => Assert.Equal(Color.FromRgb(0, 255, 255), s.GetResolvedBorderColor(ElementStyle.Side.Top)));
        Assert.All(SizeAndRightPanelTests.Customizer.DiscMaterials, m => Assert.Equal(cyan, m.Color));

        // Choosing a swatch is what ends the all-parts mode: the button becomes usable again and
        // only the clicked swatch is marked.
        rig.Click(Swatches[1]);
        Assert.False(SizeAndRightPanelTests.Customizer.CustomizeingAllPartsAtOnce);
        Assert.True(AllParts.IsEnabled);
        Assert.Equal([false, true, false], Swatches.Select(s => s.Classes.Contains(ColorCustomizationView.SELECTED_MATERIAL_CLASS_NAME)));
    }

    [AvaloniaFact]
    public void Sliders_set_from_a_colour_raise_nothing_and_black_or_grey_read_as_no_hue_and_no_saturation()
    {
        using var rig = new ARSceneRig();
        var colours = new List<RgbaColor>();
        Screen.OnColorChanged += colours.Add;

        // Black and greys have equal channels, so their hue is undefined and must be shown as 0;
        // the value is the largest channel, here simply R.
        foreach (var grey in new[] { RgbaColor.Black, new RgbaColor(0.5f, 0.5f, 0.5f) })
        {
            Screen.SetupSlidersValue(grey);
            Assert.Equal((0f, 0f, grey.R), (Slider("ColorSlider_H").Value, Slider("ColorSlider_S").Value, Slider("ColorSlider_V").Value));
        }

        Assert.Empty(colours);
    }

    [AvaloniaFact]
    public void The_sliders_lie_on_scales_of_the_current_colour()
    {
        using var rig = new ARSceneRig();
        SizeAndRightPanelTests.ShowPanels(rig);
        ViewsController.Open(ViewType.COLOR_CUSTOMIZATION);
        // Lets the opening movement run out, so that the bounds used for clicks and pixel samples
        // are final.
        rig.Scope.Advance(TimeSpan.FromSeconds(0.6));
        rig.Settle();

        // A swatch sets the sliders without a change event: the scales follow its colour all the same.
        rig.Click(Swatches[0]);
        var (hue, saturation, value) = SizeAndRightPanelTests.Customizer.DiscMaterials[0].Color.ToHsv();
        // Each scale shows what its slider would do to the current colour: saturation runs from 0
        // to 1 at the present hue and value, and value runs from black to the present hue and
        // saturation at full value.
        Assert.Equal([Hsv(hue, 0, value), Hsv(hue, 1, value)], Stops("ColorScale_S"));
        Assert.Equal([Colors.Black, Hsv(hue, saturation, 1)], Stops("ColorScale_V"));

        Slider("ColorSlider_H").Value = 0.6f;
        Slider("ColorSlider_S").Value = 0.8f;
        Slider("ColorSlider_V").Value = 0.9f;
        rig.Settle();
        // Kept for looking at only; no assertion reads the saved picture.
        RenderedFrame.Save(rig.Window, RenderedFrame.Bounds(ARSceneRig.Element<Control>("RightSlidingPanel"), rig.Window), "/tmp/colour-panel.png");

        // Drawn under the thumbs, with no track of the theme over them: all hues, then the current colour's scales.
        AssertDrawn(Hsv(1f / 3, 1, 1), rig, ARSceneRig.Element<Control>("ColorScale_H"), 1f / 3);
        // Sampled at 0.1 and 0.5 because the thumbs stand at 0.8 and 0.9 and would cover the scale
        // there. Halfway along the saturation scale, between light grey and full blue, the colour
        // is about (115, 161, 230).
        foreach (var at in new[] { 0.1f, 0.5f })
        {
            AssertDrawn(Lerp(Hsv(0.6f, 0, 0.9f), Hsv(0.6f, 1, 0.9f), at), rig, ARSceneRig.Element<Control>("ColorScale_S"), at);
            AssertDrawn(Lerp(Colors.Black, Hsv(0.6f, 0.8f, 1), at), rig, ARSceneRig.Element<Control>("ColorScale_V"), at);
        }

        // The pointer still rests on the swatch it chose: its ring shows the new colour, not the theme's hover border.
        AssertDrawn(Hsv(0.6f, 0.8f, 0.9f), rig, Swatches[0], 0.1f);
    }

    /// <summary>
    /// From matte, one step forward gives gloss and one step back gives chrome, so with three
    /// finishes the arrows go round without stopping at an end.
    /// </summary>
    [AvaloniaTheory]
    [InlineData(true, CustomizableMaterialType.CHROMIUM, "Chrome", "Хром")]
    [InlineData(false, CustomizableMaterialType.GLOSS, "Gloss", "Глянцевый")]
    public void The_finish_arrows_cycle_through_the_three_finishes_from_matte(bool previous, CustomizableMaterialType expected, string english, string russian)
    {
        using var rig = new ARSceneRig();
        SizeAndRightPanelTests.ShowPanels(rig);
        ViewsController.Open(ViewType.COLOR_CUSTOMIZATION);
        rig.Settle();
        var finishes = new List<CustomizableMaterialType>();
        Screen.CustomizableMaterialChanged += finishes.Add;
        // Fixes the starting finish; whatever event this raises is cleared, so only the arrow's
        // own change is compared.
        Screen.SetMaterialType(CustomizableMaterialType.MATTE);
        finishes.Clear();

        rig.Click(Arrow(previous));

        Assert.Equal([expected], finishes);
        Assert.Equal(english, ARSceneRig.Element<TextBlock>("MaterialTitle").Text);
        // The title is rewritten by the call that follows, not by the language change alone being
        // checked. The Russian word names the same finish, so that call must not step to another
        // one.
        Localization.ChangeLanguage(Localization.Language.RU);
        Screen.ChangeCustomizableMaterial();
        Assert.Equal(russian, ARSceneRig.Element<TextBlock>("MaterialTitle").Text);
    }

    [AvaloniaFact]
    public void More_materials_than_swatches_show_the_swatches_there_are_and_log_the_rest()
    {
        using var rig = new ARSceneRig();
        var materials = Enumerable.Range(1, 5).Select(i => new Material("Extra_" + i) { Color = new RgbaColor(i / 5f, 0, 0) }).ToList();

        // Five materials meet three swatches: the surplus must be logged as a warning without an
        // exception or an error, and the selection stays on the last swatch, index 2, not on the
        // last material, 4.
        Screen.SetupFromMaterial(materials);

        Assert.Equal([true, true, true], Swatches.Select(s => s.IsVisible));
        Assert.Equal(2, Screen.CurrentlySelectedMaterialIndex);
        Assert.Contains(rig.Scope.Log.Texts(LogLevel.Warning), t => t.Contains("5 materials but 3 swatches", StringComparison.Ordinal));
        Assert.Empty(rig.Scope.Log.Texts(LogLevel.Error));
    }

    /// <summary>
    /// Uses the view's own conversion, so expected gradient stops are rounded to bytes in the same
    /// way as the ones on screen and can be compared exactly.
    /// </summary>
    private static Color Hsv(float hue, float saturation, float value) => ColorCustomizationView.ToAvalonia(RgbaColor.FromHsv(hue, saturation, value));

    /// <summary>
    /// The cast makes a scale without a linear gradient fail here at once.
    /// </summary>
    private static Color[] Stops(string scale) =>
        [.. ((LinearGradientBrush)ARSceneRig.Element<Border>(scale).Background!).GradientStops.Select(s => s.Color)];

    /// <summary>
    /// Blends each channel in a straight line and cuts off the fraction, which can be one step
    /// below the drawn value; the tolerance in AssertDrawn absorbs that. Alpha is left opaque.
    /// </summary>
    private static Color Lerp(Color from, Color to, float at) =>
        Color.FromRgb((byte)(from.R + ((to.R - from.R) * at)), (byte)(from.G + ((to.G - from.G) * at)), (byte)(from.B + ((to.B - from.B) * at)));

    /// <summary>The colour drawn on an element's middle line, <paramref name="at"/> of its width from its left.</summary>
    private static void AssertDrawn(Color expected, ARSceneRig rig, Control element, float at)
    {
        var bounds = RenderedFrame.Bounds(element, rig.Window);
        var drawn = RenderedFrame.ColorAt(rig.Window, new PixelPoint((int)(bounds.X + (bounds.Width * at)), (int)bounds.Center.Y));
        // The channel that differs most decides, with up to 10 of 255 allowed for blending and
        // whole-pixel sampling; alpha is not compared.
        Assert.True(Math.Max(Math.Abs(drawn.R - expected.R), Math.Max(Math.Abs(drawn.G - expected.G), Math.Abs(drawn.B - expected.B))) <= 10, $"{element.Name ?? element.GetType().Name} at {at}: {drawn}, not {expected}");
    }

    private static Button Arrow(bool previous) => (previous ? Screen.View.LeftArrowButton : Screen.View.RightArrowButton)!;

    /// <summary>
    /// Separate from the view's conversion used by Hsv, so the swatch test does not check that code
    /// against itself. It scales channels of 0 to 1 to bytes: 0.2 becomes 51.
    /// </summary>
    private static Color ToAvalonia(RgbaColor c) =>
        Color.FromArgb((byte)Math.Round(c.A * 255), (byte)Math.Round(c.R * 255), (byte)Math.Round(c.G * 255), (byte)Math.Round(c.B * 255));
}
