/*
 * Checks that the size slider, its text and the wheels agree, and that the right panel slides and
 * switches its inner screens properly. Moving the slider or choosing a part or disc changes the
 * customizer's sizes, which are then compared with what the panel displays. For a disc the
 * slider's value is the size in inches, while for a tyre it is a position that stands for a
 * profile. The static properties search the active scene at each read, so a test needs its
 * ARSceneRig first.
 */
using System.Globalization;
using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using Engine.Runtime;
using Engine.Services;
using Engine.UI;
using Models.Json;
using Models.MainModels;
using UI;
using Views;
using static AR.WheelCustomizer;

namespace KorvaltAR.Tests.AR;

public sealed class SizeAndRightPanelTests
{
    /// <summary>
    /// Looked up anew at each read, so a reference from an earlier test's scene is not kept.
    /// </summary>
    internal static global::AR.WheelCustomizer Customizer => SceneManager.ActiveScene!.FindComponent<global::AR.WheelCustomizer>()!;

    private static RightSlidingPanelViewController RightPanel => ARSceneRig.Initializer.RightSlidingPanel!;

    private static SizeCustomizationViewController SizeScreen => RightPanel.SizeCustomization;

    private static IntegerSlider Slider => ARSceneRig.Element<IntegerSlider>("SizeSlider");

    private static string ValueText => ARSceneRig.Element<TextBlock>("SliderValueText").Text!;

    [AvaloniaFact]
    public void The_tyre_slider_steps_by_five_and_its_third_position_sets_profile_40()
    {
        using var rig = new ARSceneRig();
        var reported = new List<int>();
        // Subscribed before the tyre is chosen, so the single 40 expected below also shows that
        // the switch of part reports nothing.
        SizeScreen.OnStepSliderValueChanged += reported.Add;

        ARSceneRig.Initializer.LeftSlidingPanel!.SetCategory(CustomizablePartType.TIRE);
        // Positions 30 to 33 stand for profiles 30, 35, 40 and 45: each position past 30 adds
        // five, so 32 gives 30 + 2 * 5 = 40.
        Assert.Equal((30, 33), (Slider.LowValue, Slider.HighValue));
        Slider.Value = 32;

        Assert.Equal([40], reported);
        Assert.Equal("40", ValueText);
        Assert.Equal(40, Customizer.CurrentRimProfileSize);
    }

    /// <summary>
    /// The first disc runs from 18 to 22, so the wheels start at 21. The second stops at 18, so
    /// they start there instead. The last number is a size inside the range to move to.
    /// </summary>
    [AvaloniaTheory]
    [InlineData(0, 18, 22, 21, 19)]
    [InlineData(5, 15, 18, 18, 16)]
    public void The_panel_shows_the_size_the_wheels_have_from_the_start_and_after_every_range_change(int stored, int low, int high, int start, int moved)
    {
        // "View in AR" on a disc; one without 21 inches puts the wheels on its nearest size.
        using var rig = new ARSceneRig(beforeLoad: () =>
        {
            // The selection has to be stored before the scene loads, because the range and
            // starting size are checked without choosing a disc again.
            SettingsStore.SetString("SelectedModelType", "WheelDisk");
            SettingsStore.SetInt("SelectedModelIndex", stored);
        });
        var wheel = WheelScene.PlaceWheel(rig);
        var panel = ARSceneRig.Initializer.LeftSlidingPanel!;
        Assert.Equal((low, high), (Slider.LowValue, Slider.HighValue));
        AssertShows(start, wheel);

        Slider.Value = moved;
        AssertShows(moved, wheel);

        // The tyre's positions lie above 24: back on the disc, the slider is coerced to 24 but shows the wheels' size.
        panel.SetCategory(CustomizablePartType.TIRE);
        Assert.Equal(("30", 30), (ValueText, Customizer.CurrentRimProfileSize));
        Slider.Value = 33;
        Assert.Equal(("45", 45), (ValueText, Customizer.CurrentRimProfileSize));
        panel.SetCategory(CustomizablePartType.DISC);
        // After the visit to the tyre the slider offers the full 15 to 24 rather than the chosen
        // disc's own range, yet the size set before the visit is kept.
        Assert.Equal((15, 24), (Slider.LowValue, Slider.HighValue));
        AssertShows(moved, wheel);
        // The tyre's profile also survives the visit to the disc: position 33 still reads 45.
        panel.SetCategory(CustomizablePartType.TIRE);
        Assert.Equal("45", ValueText);
    }

    /// <summary>
    /// The disc's range is cut to 15 to 24, so 22 to 26 becomes 22 to 24. The current 21 then moves
    /// to the nearest end if it lies outside: 20 for 17 to 20, 22 for 22 to 24. Ranges with nothing
    /// inside the limits, such as 0 to 0 or 25 to 30, give the full range and a warning.
    /// </summary>
    [AvaloniaTheory]
    [InlineData(17, 20, 17, 20, 20, false)]
    [InlineData(22, 26, 22, 24, 22, false)]
    [InlineData(13, 26, 15, 24, 21, false)]
    [InlineData(0, 0, 15, 24, 21, true)]
    [InlineData(25, 30, 15, 24, 21, true)]
    public void A_chosen_disc_limits_the_slider_to_its_sizes_within_15_to_24_and_the_wheels_to_the_sizes_shown(int minSize, int maxSize, int low, int high, int shown, bool warned)
    {
        using var rig = new ARSceneRig();
        var disc = ModelJson.Read<WheelDisk>($$"""{"id": 77, "name": "d", "min_size": {{minSize}}, "max_size": {{maxSize}}}""")!;
        var reported = new List<int>();
        SizeScreen.OnStepSliderValueChanged += reported.Add;

        SizeScreen.SetupViewFromModel(disc);

        Assert.Equal((low, high), (Slider.LowValue, Slider.HighValue));
        Assert.Equal((shown.ToString(CultureInfo.InvariantCulture), shown), (ValueText, Customizer.CurrentDiscSize));
        // The wheels already stand at 21, so a range that contains it reports no change; otherwise
        // the new size is reported exactly once.
        Assert.Equal(shown == 21 ? [] : [shown], reported);
        Assert.Equal(warned, rig.Scope.Log.Texts(LogLevel.Warning).Any(t => t.Contains("Wheel disc 77", StringComparison.Ordinal)));
        // A brake carries no disc sizes, so setting up the view from one must leave the range and
        // the text as they were.
        SizeScreen.SetupViewFromModel(WheelProducts.Brake("https://shop.test/b.fbx"));
        Assert.Equal((low, high), (Slider.LowValue, Slider.HighValue));
        Assert.Equal(shown.ToString(CultureInfo.InvariantCulture), ValueText);
    }

    [AvaloniaFact]
    public void Unsubscribed_callbacks_hear_no_more_sizes()
    {
        using var rig = new ARSceneRig();
        var reported = new List<int>();
        Action<int> callback = reported.Add;
        SizeScreen.OnStepSliderValueChanged += callback;
        Slider.Value = 16;
        SizeScreen.OnStepSliderValueChanged -= callback;
        // A real change of size, from 16 to 17, so its absence from the list can only come from
        // unsubscribing.
        Slider.Value = 17;

        Assert.Equal([16], reported);
    }

    [AvaloniaFact]
    public void Opening_one_inner_screen_closes_the_other_and_leaves_an_open_panel_where_it_is()
    {
        using var rig = new ARSceneRig();
        ShowPanels(rig);
        ViewsController.Open(ViewType.SIZE_CUSTOMIZATION);
        rig.Settle();
        Assert.True(ARSceneRig.Shown("SizeCustomizationPanel"));

        ViewsController.Open(ViewType.COLOR_CUSTOMIZATION);
        rig.Settle();

        Assert.True(ARSceneRig.Shown("ColorCustomizationPanel"));
        Assert.False(ARSceneRig.Shown("SizeCustomizationPanel"));
        Assert.Equal(PanelState.OPENED, RightPanel.CurrentState);
        // The panel was already open, so changing its inner screen must not start a slide.
        Assert.False(RightPanel.IsSliding);
    }

    [AvaloniaFact]
    public void The_button_slides_the_panel_out_by_its_width_and_hides_itself_and_the_size_screen_brings_it_back()
    {
        using var rig = new ARSceneRig();
        ShowPanels(rig);
        ViewsController.Open(ViewType.COLOR_CUSTOMIZATION);
        rig.Settle();
        var root = ARSceneRig.Element<Control>("RightSlidingPanel");
        var button = RightPanel.View.OpenCloseButton!;
        var width = root.GetResolvedWidth();
        // With a width of zero the open and closed offsets would be equal, and the checks of the
        // slide would prove nothing.
        Assert.True(width > 0);

        rig.Click(button);
        rig.Scope.Advance(TimeSpan.FromSeconds(0.6));
        rig.Settle();

        Assert.Equal(PanelState.CLOSED, RightPanel.CurrentState);
        // Closed means a right offset of minus the panel's width, which puts it just past the
        // edge; open means an offset of 0.
        Assert.Equal(-width, root.GetInline(ElementStyle.Side.Right), 3);
        Assert.False(button.IsVisible);
        Assert.Contains(RightSlidingPanelView.CLOSED_BUTTON_CLASS_NAME, button.Classes);

        ViewsController.Open(ViewType.SIZE_CUSTOMIZATION);
        rig.Scope.Advance(TimeSpan.FromSeconds(0.2));
        Assert.True(RightPanel.IsSliding);

        // The button is back while the panel slides in: a press then reaches it and does nothing.
        var presses = 0;
        // Counts presses to show that the click arrived; without it, an unchanged state could just
        // mean that the click missed the button.
        button.Click += (_, _) => presses++;
        rig.Click(button);
        Assert.Equal(1, presses);
        // The state already reads OPENED while the slide is running, so IsSliding is what tells a
        // moving panel from one at rest.
        Assert.Equal(PanelState.OPENED, RightPanel.CurrentState);
        rig.Scope.Advance(TimeSpan.FromSeconds(0.4));
        rig.Settle();

        Assert.Equal(PanelState.OPENED, RightPanel.CurrentState);
        Assert.Equal(0, root.GetInline(ElementStyle.Side.Right), 3);
        Assert.True(button.IsVisible);
        Assert.DoesNotContain(RightSlidingPanelView.CLOSED_BUTTON_CLASS_NAME, button.Classes);
        Assert.True(ARSceneRig.Shown("SizeCustomizationPanel"));
        Assert.False(ARSceneRig.Shown("ColorCustomizationPanel"));
    }

    /// <summary>
    /// Holds only while the disc is the chosen part, as the slider holds positions for a tyre.
    /// Besides the text and the slider it compares the sizes kept by the customizer and the left
    /// panel, and the disc's scale, which is the size converted to metres plus the rim offset.
    /// </summary>
    private static void AssertShows(int size, global::AR.WheelView wheel)
    {
        Assert.Equal((size.ToString(CultureInfo.InvariantCulture), size), (ValueText, Slider.Value));
        Assert.Equal((size, size), (Customizer.CurrentDiscSize, ARSceneRig.Initializer.LeftSlidingPanel!.CurrentDiskSize));
        Assert.Equal((global::AR.WheelCustomizer.INCH_TO_METER_MULTIPLIER * size) + global::AR.WheelView.DiskRimOffset, wheel.DiskTransform.LocalScale.X, 4);
    }

    /// <summary>As after the first wheel: the panels shown, the black cover gone.</summary>
    internal static void ShowPanels(ARSceneRig rig)
    {
        ARSceneRig.Initializer.SetEnabledPanels(true);
        ARSceneRig.Element<Control>("BlackPlane").SetActive(false);
        rig.Settle();
    }
}
