/*
 * Exercises the left panel of the AR scene: its lists per category, the test of whether a brake
 * system fits the disc size, its sliding, and its buttons that leave or restart. Each test builds
 * an ARSceneRig before touching the panel, since the panel and the product managers are reached
 * through statics. A choice is set up by selecting the category first and then the model, because
 * the panel records a model under its current category. Tests that click rows open the panel and
 * wait for its slide to end, so that the rows lie inside the window.
 */
using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using Avalonia.VisualTree;
using Engine.Runtime;
using Engine.UI;
using MainScene.DataSets;
using ModelManagers;
using Models.Json;
using Models.MainModels;
using Views;
using static AR.WheelCustomizer;

namespace KorvaltAR.Tests.AR;

public sealed class ModelListPanelTests
{
    private static LeftSlidingPanelViewController Panel => ARSceneRig.Initializer.LeftSlidingPanel!;

    /// <summary>
    /// Searches the manager's full list, not the panel's, so it also finds products the panel
    /// leaves out; Single throws if an id is missing or occurs twice.
    /// </summary>
    private static BrakeSystem Brake(int id) => Managers.BrakeSystemsManager.BrakeSystems.Single(b => b.Id == id);

    private static WheelDisk Disc(int id) => Managers.WheelDiscsManager.WheelDisks.Single(d => d.Id == id);

    [AvaloniaFact]
    public void The_lists_hold_only_products_with_a_3D_file_and_the_categories_cycle_with_their_titles()
    {
        using var rig = new ARSceneRig();
        var categories = new List<CustomizablePartType>();
        Panel.OnCustomizableCategoryChanged += categories.Add;
        var title = ARSceneRig.Element<TextBlock>("CategoryTitle");

        Assert.Equal([101, 102, 104, 106], Panel.ListItemsSource.Select(p => p.Id));
        var selected = new List<Model>();
        Panel.ModelSelected += selected.Add;
        // Disc 103 is known to the manager but absent from the panel's list, so trying to select
        // it must raise nothing.
        Panel.SetLastSelectedByModel(Disc(103));
        Assert.Empty(selected);

        // The panel starts at the disc. One step back and four forward pass the tyre twice and
        // raise one event per step, which gives the five entries compared at the end.
        Panel.PreviousCategory();
        Assert.Equal((CustomizablePartType.TIRE, "Tires"), (Panel.CurrentCategory, title.Text));
        // The tyre category has a title but no products, so an empty list must be handled.
        Assert.Empty(Panel.ListItemsSource);
        Panel.NextCategory();
        Panel.NextCategory();
        Assert.Equal((CustomizablePartType.BRAKE_SYSTEM, "Brakes"), (Panel.CurrentCategory, title.Text));
        Assert.Equal([201, 202], Panel.ListItemsSource.Select(p => p.Id));
        Panel.NextCategory();
        Panel.NextCategory();
        Assert.Equal((CustomizablePartType.DISC, "Wheels"), (Panel.CurrentCategory, title.Text));
        Assert.Equal(
            [CustomizablePartType.TIRE, CustomizablePartType.DISC, CustomizablePartType.BRAKE_SYSTEM, CustomizablePartType.TIRE, CustomizablePartType.DISC],
            categories);
    }

    [AvaloniaFact]
    public void A_brake_system_that_does_not_fit_the_disc_size_is_marked_and_its_click_warns_instead_of_choosing_it()
    {
        using var rig = new ARSceneRig();
        OpenPanel(rig);
        // The category comes first: it puts the brake systems into the list, where 201 is row 0
        // and 202 is row 1.
        Panel.SetCategory(CustomizablePartType.BRAKE_SYSTEM);
        Panel.SetLastSelectedByModel(Brake(201));
        rig.Settle();
        var selected = new List<Model>();
        var notSuited = new List<(int, int)>();
        Panel.ModelSelected += selected.Add;
        Panel.BrakeSystemNotSuited += (min, max) => notSuited.Add((min, max));
        var list = ARSceneRig.Element<ListView>("ContentList");
        var row = RowShowing(1);
        Assert.False(row.IsAvailable);
        Assert.Contains(ARItemView.NOT_AVAILABLE_CLASS_NAME, row.View!.ListItem!.Classes);
        Assert.Equal("Korvalt Brake B4", row.View.Name!.Text);

        rig.Click(row.View.ListItem);

        // The click reports the clicked product's own range, 17 to 20, and not that of the brake
        // chosen before; the list's selection stays on row 0.
        Assert.Equal([(17, 20)], notSuited);
        Assert.Empty(selected);
        Assert.Equal(0, list.SelectedIndex);
        Assert.True(ARSceneRig.Shown("ARWarningPopup"));
        Assert.Equal("This brake system does not fit the selected disc. Required disk size:17-20", ARSceneRig.Element<TextBlock>("message").Text);

        // The one that fits is chosen by its click.
        rig.Click(RowShowing(0).View!.ListItem!);
        Assert.Equal([Brake(201)], selected);
    }

    [AvaloniaFact]
    public void A_disc_size_outside_the_chosen_brake_systems_range_forgets_it_and_warns()
    {
        using var rig = new ARSceneRig();
        var notSuited = new List<(int, int)>();
        Panel.BrakeSystemNotSuited += (min, max) => notSuited.Add((min, max));

        // No disc chosen yet, then the wrong categories: sizes are ignored.
        Panel.SetCurrentWheelDiskSize(19);
        Panel.SetCategory(CustomizablePartType.BRAKE_SYSTEM);
        Panel.SetLastSelectedByModel(Brake(201));
        Panel.SetCurrentWheelDiskSize(19);
        Panel.SetCategory(CustomizablePartType.DISC);
        Panel.SetLastSelectedByModel(Disc(101));
        Panel.SetCategory(CustomizablePartType.TIRE);
        Panel.SetCurrentWheelDiskSize(19);
        Assert.Equal(21, Panel.CurrentDiskSize);

        Panel.SetCategory(CustomizablePartType.DISC);
        // Brake 201 takes 18 to 22 with both ends included, so 22 keeps it.
        Panel.SetCurrentWheelDiskSize(22);
        Assert.Equal((22, Brake(201)), (Panel.CurrentDiskSize, Panel.LastSelectedBrakeSystem));
        Assert.Empty(notSuited);

        // One past the upper end: the new size is still accepted, and it is the brake that gives
        // way, with its range passed to the warning.
        Panel.SetCurrentWheelDiskSize(23);
        Assert.Equal(23, Panel.CurrentDiskSize);
        Assert.Null(Panel.LastSelectedBrakeSystem);
        Assert.Equal([(18, 22)], notSuited);
        Assert.Same(ARSceneRig.Initializer.ARWarningPopup, ViewsController.CurrentlyOpened);
    }

    [AvaloniaFact]
    public void The_size_screen_reaches_the_fit_test_after_the_customizer()
    {
        using var rig = new ARSceneRig();
        Panel.SetCategory(CustomizablePartType.BRAKE_SYSTEM);
        Panel.SetLastSelectedByModel(Brake(202));
        Panel.SetCategory(CustomizablePartType.DISC);
        Panel.SetLastSelectedByModel(Disc(101));
        var seen = new List<string>();
        // The handler reads the customizer's size at the moment the panel complains. Seeing 22
        // there proves that the customizer was told first; the opposite order would record the old
        // size.
        Panel.BrakeSystemNotSuited += (_, _) => seen.Add("panel at customizer size " + SizeAndRightPanelTests.Customizer.CurrentDiscSize);

        // 22 lies above the 20 that brake 202 allows, which is what makes the panel raise the
        // event.
        ARSceneRig.Element<IntegerSlider>("SizeSlider").Value = 22;

        Assert.Equal(["panel at customizer size 22"], seen);
    }

    [AvaloniaFact]
    public void The_chosen_brake_system_is_kept_as_itself_when_a_refresh_replaces_the_lists()
    {
        using var rig = new ARSceneRig();
        var chosen = Brake(201);
        Panel.SetCategory(CustomizablePartType.BRAKE_SYSTEM);
        Panel.SetLastSelectedByModel(chosen);
        Panel.SetCategory(CustomizablePartType.DISC);
        Panel.SetLastSelectedByModel(Disc(101));

        // The refresh brings the brake that doesn't fit 22 first: an index would now point at it.
        var brakes = Managers.BrakeSystemsManager.BrakeSystems.ToList();
        // Swaps the first two brakes and keeps the rest, so every product survives and only
        // positions change.
        Managers.BrakeSystemsManager.UpdateData([brakes[1], brakes[0], .. brakes.Skip(2)]);
        Panel.SetCurrentWheelDiskSize(22);

        // 22 suits 201 but not 202, so a choice remembered by position would have been dropped at
        // the size change.
        Assert.Same(chosen, Panel.LastSelectedBrakeSystem);
    }

    [AvaloniaFact]
    public void A_click_in_a_long_scrolled_list_judges_the_product_its_row_shows()
    {
        // Brake 39 alone has the range 10 to 12, all others 18 to 22, so the reported range shows
        // which product was judged. ToList keeps one set of objects for the identity check at the
        // end.
        var brakes = Enumerable.Range(0, 60).Select(i => ModelJson.Read<BrakeSystem>(
            $$"""{"id": {{5000 + i}}, "name": "Brake {{i}}", "min_radius": {{(i == 39 ? 10 : 18)}}, "max_radius": {{(i == 39 ? 12 : 22)}}, "visual_3d_models": [{"url": "https://shop.test/{{i}}.fbx"}]}""")!).ToList();
        // The managers must be filled before the scene loads, as the panel takes its products from
        // them.
        using var rig = new ARSceneRig(beforeLoad: () => Managers.Initialize(BuiltInData.WheelDiscs, new BrakeSystemsSO(brakes)));
        OpenPanel(rig);
        Panel.SetCategory(CustomizablePartType.BRAKE_SYSTEM);
        var notSuited = new List<(int, int)>();
        Panel.BrakeSystemNotSuited += (min, max) => notSuited.Add((min, max));

        ARSceneRig.Element<ListView>("ContentList").ScrollToItem(39);
        rig.Settle();
        var row = RowShowing(39);
        // Fewer row controllers than products means that rows are made for part of the list only,
        // so a row's place among the controllers is not its product's index.
        Assert.True(Panel.ListItems.Count < 60);
        Assert.Equal("Brake 39", row.View!.Name!.Text);
        rig.Click(row.View.ListItem!);

        Assert.Equal([(10, 12)], notSuited);
        Assert.Same(brakes[39], Panel.LastSelectedBrakeSystem);
    }

    [AvaloniaFact]
    public void The_panel_starts_slid_out_and_a_second_press_during_a_slide_is_ignored()
    {
        using var rig = new ARSceneRig();
        SizeAndRightPanelTests.ShowPanels(rig);
        rig.Scope.Advance(TimeSpan.FromSeconds(0.6));
        rig.Settle();
        var root = ARSceneRig.Element<Control>("LeftSlidingPanel");
        var button = Panel.View.OpenCloseButton!;
        Assert.Equal(PanelState.CLOSED, Panel.CurrentState);
        // Closed means shifted left by the panel's full width and 2 more, which leaves nothing of
        // it at the window's edge.
        Assert.Equal(-(root.Bounds.Width + 2), root.GetInline(ElementStyle.Side.Left), 3);
        Assert.Contains(LeftSlidingPanelView.CLOSED_BUTTON_CLASS_NAME, button.Classes);

        rig.Click(button);
        // Three frames are far less than the slide's length, so the second click lands while the
        // panel is moving. If it counted, the panel would end closed again.
        rig.Scope.Frames(3);
        rig.Click(button);
        rig.Scope.Advance(TimeSpan.FromSeconds(0.6));
        rig.Settle();

        Assert.Equal(PanelState.OPENED, Panel.CurrentState);
        Assert.Equal(0, root.GetInline(ElementStyle.Side.Left), 3);
        // Exactly one of the button's state classes may remain; a closed class left beside the
        // opened one would fail this.
        Assert.Equal([LeftSlidingPanelView.OPENED_BUTTON_CLASS_NAME], button.Classes.Where(c => c.StartsWith("left-double", StringComparison.Ordinal)));
    }

    [AvaloniaFact]
    public void The_add_wheel_button_hides_the_panels_and_itself_until_the_next_wheel_stands()
    {
        using var rig = new ARSceneRig();
        var initializer = ARSceneRig.Initializer;
        Assert.False(ARSceneRig.Shown("AddWheelButton"));
        // Stands for a wheel having been placed, without going through the placing itself; until
        // then the button is hidden.
        initializer.OnWheelSpawned(1);
        SizeAndRightPanelTests.ShowPanels(rig);
        Assert.True(ARSceneRig.Shown("AddWheelButton"));

        rig.Click(Panel.View.AddWheelButton!);

        Assert.False(ARSceneRig.Shown("AddWheelButton"));
        Assert.All(new[] { "LeftSlidingPanel", "RightSlidingPanel", "BottomButtonsPanel" }, name => Assert.False(ARSceneRig.Shown(name), name));
        Assert.Same(initializer.Tutorial, ViewsController.CurrentlyOpened);
    }

    /// <summary>
    /// A restart loads a scene with the same name, "AR", so the name alone cannot show that
    /// anything happened; comparing the scene objects does.
    /// </summary>
    [AvaloniaTheory]
    [InlineData("ToMainSceneButton", "MainScene")]
    [InlineData("RestartButton", "AR")]
    public void The_scene_buttons_leave_for_the_catalogue_or_start_the_AR_scene_anew(string button, string scene)
    {
        using var rig = new ARSceneRig();
        OpenPanel(rig);
        var before = SceneManager.ActiveScene;

        rig.Click(ARSceneRig.Element<Button>(button));
        // The scene change is given frames to take effect after the click.
        rig.Scope.Frames(2);

        Assert.NotSame(before, SceneManager.ActiveScene);
        Assert.Equal(scene, SceneManager.ActiveScene!.Name);
    }

    [AvaloniaFact]
    public void The_list_that_slid_in_from_off_screen_shows_every_row_that_fits_without_a_forced_layout()
    {
        // The panel stands closed, out of the window, when its rows are first made; it then slides in as a user's
        // click makes it, with nothing but the frames and the window's own layout passes after it.
        using var rig = new ARSceneRig(loadScene: MainScene.Initializers.SceneNames.MainScene);
        // Enters the AR scene through the catalogue, as a user does, so the panel is built by the
        // normal path and not by the rig's direct load.
        rig.ViewFirstDiscInAR();
        WheelScene.PlaceWheel(rig);
        rig.Settle();
        rig.Scope.Advance(TimeSpan.FromSeconds(0.6));
        Assert.Equal(PanelState.CLOSED, Panel.CurrentState);

        Panel.Open();
        rig.Scope.Advance(TimeSpan.FromSeconds(0.6));
        // Runs only work already queued. Calling Settle here, as other tests do, would defeat the
        // purpose of checking the rows without a forced layout.
        MainThread.RunPending();

        var shown = ARSceneRig.Element<ListView>("ContentList").GetVisualDescendants().OfType<Control>()
            .Select(c => c.Tag).OfType<ARItemViewController>().Where(r => r.View!.ListItem!.IsEffectivelyVisible).Select(r => r.CurrentIndexInList);
        // Indexes 0 to 3 are the four discs that have a 3D file; they are sorted because the order
        // in the visual tree need not be the list's.
        Assert.Equal([0, 1, 2, 3], shown.Order());
    }

    /// <summary>
    /// The first wait lets any movement from showing the panels finish, as a press during a slide
    /// is ignored; the second lets the opening end, so that rows can be clicked where they finally
    /// lie.
    /// </summary>
    private static void OpenPanel(ARSceneRig rig)
    {
        SizeAndRightPanelTests.ShowPanels(rig);
        rig.Scope.Advance(TimeSpan.FromSeconds(0.6));
        Panel.Open();
        rig.Scope.Advance(TimeSpan.FromSeconds(0.6));
        rig.Settle();
    }

    /// <summary>
    /// Rows are found through the controller kept in a control's Tag. Rows that are not visible are
    /// passed over, and Single throws unless exactly one shows the index, so a far row must be
    /// scrolled to first.
    /// </summary>
    private static ARItemViewController RowShowing(int index) =>
        ARSceneRig.Element<ListView>("ContentList").GetVisualDescendants().OfType<Control>()
            .Select(c => c.Tag).OfType<ARItemViewController>().Single(r => r.CurrentIndexInList == index && r.View!.ListItem!.IsEffectivelyVisible);
}
