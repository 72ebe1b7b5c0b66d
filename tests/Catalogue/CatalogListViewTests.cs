/*
 * Checks the catalogue screen through simulated clicks, drags and swipes: category and filter
 * choice, what a row tap stores, the sliding selector, scroll position, row reuse and the personal
 * design section. Most tests start from OpenCatalog, which loads six sample products before the
 * view opens. They then act on the radios or rows and compare the controller's list, its category
 * and the rows on screen. Products live in the shared Managers and the tapped selection in
 * SettingsStore, so some tests change these directly to set up a case.
 */
using System.Numerics;
using Avalonia;
using Avalonia.Controls;
using Avalonia.Headless;
using Avalonia.Headless.XUnit;
using Avalonia.Input;
using Avalonia.VisualTree;
using Engine.Graphics;
using Engine.Services;
using Engine.UI;
using Languages;
using ModelManagers;
using Models;
using Models.MainModels;
using UI;
using Views;
using static Views.CatalogListViewController;

namespace KorvaltAR.Tests.Catalogue;

public sealed class CatalogListViewTests
{
    // Discs 1 and 3 have 3D models; 1 and 2 are monoblocks, 3 and 4 composite. No brake system has a model.
    private static void UseSampleProducts(MainSceneWindow scene) => scene.UseProducts(
        [Products.Disc(1, ar: true), Products.Disc(2), Products.Disc(3, composite: true, ar: true), Products.Disc(4, composite: true)],
        [Products.Brake(11), Products.Brake(12)]);

    /// <summary>
    /// Products are set before the view opens, so the first list already holds them. The caller
    /// owns the returned scene and has to dispose it.
    /// </summary>
    private static MainSceneWindow OpenCatalog(double width = 1280, double height = 800)
    {
        var scene = new MainSceneWindow(width, height);
        UseSampleProducts(scene);
        ViewsController.Open(ViewType.CATALOG);
        scene.Wait(TimeSpan.FromMilliseconds(50));
        return scene;
    }

    /// <summary>
    /// Index 0 is discs, 1 brake systems and 2 personal design, matching the CatalogCategory values
    /// that the swipe test casts to int.
    /// </summary>
    private static Radio Category(MainSceneWindow scene, int index) => scene.Element<RadioButtonGroup>("SubCatalogs").Radios[index];

    /// <summary>
    /// Index 0 is all, 1 open, 2 monoblocks and 3 composite. The last two are offered for discs but
    /// not for brake systems.
    /// </summary>
    private static Radio Filter(MainSceneWindow scene, int index) => scene.Element<RadioButtonGroup>("Availability").Radios[index];

    private static int[] Shown(MainSceneWindow scene) => [.. scene.Catalog.ListItemsSource.Select(m => m.Id)];

    /// <summary>
    /// The steps are words run from left to right, followed by the expected ids, category and
    /// selected filter. Filters replace one another: "open monoblocks" gives 1 and 2, not just disc
    /// 1, which satisfies both. After a refresh the radio keeps its place but the list keeps
    /// nothing except an earlier "open": "open composite refresh" lists 1 and 3 with radio 3
    /// selected, and "monoblocks refresh" lists all four with radio 2.
    /// </summary>
    public static TheoryData<string, int[], CatalogCategory, int> FilterCases => new()
    {
        { "", [1, 2, 3, 4], CatalogCategory.DISK, 0 },
        { "open", [1, 3], CatalogCategory.DISK, 1 },
        { "open brakes", [11, 12], CatalogCategory.BRAKE_SYSTEM, 0 },
        { "brakes open", [], CatalogCategory.BRAKE_SYSTEM, 1 },
        { "brakes open refresh", [], CatalogCategory.BRAKE_SYSTEM, 1 },
        { "open refresh", [1, 3], CatalogCategory.DISK, 1 },
        { "monoblocks", [1, 2], CatalogCategory.DISK, 2 },
        { "composite", [3, 4], CatalogCategory.DISK, 3 },
        { "open monoblocks", [1, 2], CatalogCategory.DISK, 2 },
        { "open composite", [3, 4], CatalogCategory.DISK, 3 },
        { "monoblocks refresh", [1, 2, 3, 4], CatalogCategory.DISK, 2 },
        { "open composite refresh", [1, 3], CatalogCategory.DISK, 3 },
        { "brakes discs", [1, 2, 3, 4], CatalogCategory.DISK, 0 },
    };

    [AvaloniaTheory]
    [MemberData(nameof(FilterCases))]
    public void Filters_narrow_the_list_a_category_change_resets_them_and_only_open_survives_a_refresh(string steps, int[] expected, CatalogCategory category, int selectedFilter)
    {
        using var scene = OpenCatalog();
        // An empty string gives no steps, so the first case checks the state right after opening.
        foreach (var step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (step)
            {
                case "refresh":
                    // Setting the products again stands for a refresh of the data while the screen
                    // is open.
                    UseSampleProducts(scene);
                    break;
                case "discs" or "brakes":
                    scene.Click(Category(scene, step == "discs" ? 0 : 1));
                    break;
                default:
                    // The position of the word in this array is the radio's index, so the order
                    // here must match the Availability group.
                    scene.Click(Filter(scene, Array.IndexOf(["all", "open", "monoblocks", "composite"], step)));
                    break;
            }
        }

        Assert.Equal(expected, Shown(scene));
        Assert.Equal(category, scene.Catalog.CurrentCategory);
        Assert.Equal(selectedFilter, scene.Element<RadioButtonGroup>("Availability").Value);
        Assert.Equal(category == CatalogCategory.DISK, Filter(scene, 2).IsVisible && Filter(scene, 3).IsVisible);
        // Comparing the names drawn on screen catches a list that changed without its rows being
        // rebuilt.
        var rows = CatalogueRenderingTests.VisibleRows(scene).Select(r => r.Query<TextBlock>("Name")!.Text);
        Assert.Equal(scene.Catalog.ListItemsSource.Select(m => m.Name), rows);
    }

    [AvaloniaFact]
    public void The_screen_starts_on_all_discs_with_its_texts_and_no_rows_without_products()
    {
        using var scene = new MainSceneWindow();
        ViewsController.Open(ViewType.CATALOG);
        scene.Settle();

        // No sample products are loaded here, so the list is compared with whatever discs the
        // manager holds at the start.
        Assert.Equal(Managers.WheelDiscsManager.WheelDisks.Select(d => d.Id), Shown(scene));
        Assert.Equal(["Wheels", "Brake systems", "Custom design"], scene.Element<RadioButtonGroup>("SubCatalogs").Radios.Select(r => r.Label));
        Assert.Equal(["All", "Open", "Monoblocks", "2/3-pieces"], scene.Element<RadioButtonGroup>("Availability").Radios.Select(r => r.Label));
        Assert.Equal("Catalogue", scene.Element<Control>("Catalog").Query<TextBlock>("Header")!.Text);
        Assert.False(scene.Element<Button>("PersonalDesign").IsVisible);

        // With both lists empty, changing the filter and the category must still work and leave no
        // rows behind.
        scene.UseProducts([], []);
        scene.Click(Filter(scene, 1));
        Assert.Empty(Shown(scene));
        scene.Click(Category(scene, 1));
        Assert.Empty(Shown(scene));
        Assert.Empty(CatalogueRenderingTests.VisibleRows(scene));
    }

    /// <summary>
    /// For discs the "open" filter shows 1 and 3, so row 1 is disc 3, whose index in the full list
    /// of four is 2. The stored number must be that index and not the row. The index argument is
    /// used by the disc case alone.
    /// </summary>
    [AvaloniaTheory]
    [InlineData(0, 1, "WheelDisk", 2)]
    [InlineData(1, 0, "BrakeSystem", 0)]
    public void A_row_tap_stores_the_type_and_the_index_in_the_managers_full_list_then_opens_the_card(int category, int row, string type, int index)
    {
        using var scene = OpenCatalog();
        scene.Click(Category(scene, category));
        scene.Click(Filter(scene, 1));
        if (category == 1)
        {
            scene.Click(Filter(scene, 0));
            // The manager now holds 12, 11 while the screen still lists 11 first. Tapping row 0
            // must therefore store 1, which again separates the manager's index from the row
            // number.
            Managers.BrakeSystemsManager.BrakeSystems.Reverse();
        }

        var product = scene.Catalog.ListItemsSource[row];
        scene.Click(CatalogueRenderingTests.VisibleRows(scene)[row]);

        Assert.Equal(type, SettingsStore.GetString("SelectedModelType"));
        Assert.Equal(category == 1 ? 1 : index, SettingsStore.GetInt("SelectedModelIndex"));
        Assert.Same(scene.Card, ViewsController.CurrentlyOpened);
        Assert.Equal(product.Id, scene.Card.DisplayedModel!.Id);
    }

    [AvaloniaFact]
    public void A_tapped_product_that_its_manager_no_longer_holds_stores_minus_one_and_still_opens_its_card()
    {
        using var scene = OpenCatalog();
        // An earlier value is put in place so that the -1 below must have been written by the tap.
        SettingsStore.SetInt("SelectedModelIndex", 5);
        // Disc 1 leaves the manager without a refresh, so its row is still on screen and can be
        // tapped.
        Managers.WheelDiscsManager.WheelDisks.RemoveAt(0);

        scene.Click(CatalogueRenderingTests.VisibleRows(scene)[0]);

        Assert.Equal("WheelDisk", SettingsStore.GetString("SelectedModelType"));
        Assert.Equal(-1, SettingsStore.GetInt("SelectedModelIndex"));
        Assert.Same(scene.Card, ViewsController.CurrentlyOpened);
    }

    [AvaloniaFact]
    public void The_selector_slides_under_the_chosen_category_and_a_drag_moves_it_by_the_finger_in_layout_units()
    {
        // A phone-like screen: 1170 pixels across a document laid out 390 units wide.
        using var scene = OpenCatalog(390, 844);
        // 1170 pixels over 390 units make 3 pixels per layout unit, so the 30-pixel drags below
        // amount to 10 units.
        Screen.SetSize(1170, 2532);
        var selector = scene.Element<Control>("CategorySelector");
        var (first, second, third) = (Category(scene, 0), Category(scene, 1), Category(scene, 2));
        var m1 = first.Margin.Right;
        scene.Wait(TimeSpan.FromMilliseconds(400));
        Assert.Equal((0, first.Bounds.Width), (selector.GetResolvedLeft(), selector.GetResolvedWidth()));

        // Each left edge is the sum of the widths before it plus a gap per radio. The first
        // radio's right margin is used for both gaps, so the radios are expected to share it.
        foreach (var (radio, left) in new[] { (second, first.Bounds.Width + m1), (third, first.Bounds.Width + m1 + second.Bounds.Width + m1) })
        {
            // The third category is hidden from signed-out users, so it is shown by hand to be
            // clickable.
            radio.IsVisible = true;
            scene.Click(radio);
            // Leaves time for the slide to finish, since the selector's position is in between
            // while it moves.
            scene.Wait(TimeSpan.FromMilliseconds(400));
            Assert.Equal(left, selector.GetResolvedLeft(), 3);
            Assert.Equal(radio.Bounds.Width, selector.GetResolvedWidth(), 3);
        }

        var before = selector.GetResolvedLeft();
        scene.Catalog.MoveCategorySelector(new Vector2(30, 0));
        scene.Settle();
        // A positive x moves the selector to the left, by 30 / 3 = 10 units.
        Assert.Equal(before - 10, selector.GetResolvedLeft(), 3);

        // Here the vertical part, 31, exceeds the horizontal 30, so the movement counts as
        // scrolling and the selector stays.
        scene.Catalog.MoveCategorySelector(new Vector2(30, -31));
        scene.Settle();
        Assert.Equal(before - 10, selector.GetResolvedLeft(), 3);

        ViewsController.Open(ViewType.ACCOUNT);
        // With another view open the selector must not be placed anew, so it keeps the dragged
        // position instead of sliding back under its category.
        scene.Catalog.MoveSelectorToCategory();
        scene.Wait(TimeSpan.FromMilliseconds(400));
        Assert.Equal(before - 10, selector.GetResolvedLeft(), 3);
    }

    /// <summary>
    /// Columns are signed in, starting category, dx, dy and expected category. From 30 pixels on a
    /// swipe counts, so 29 stays. It may be as tall as it is wide, so (30, 30) counts and (-30,
    /// -31) doesn't. A positive dx goes to the previous category and a negative one to the next,
    /// wrapping at the ends. Signed out, personal design is left out of the cycle, so both
    /// directions lead from discs to brake systems.
    /// </summary>
    public static TheoryData<bool, CatalogCategory, float, float, CatalogCategory> SwipeCases => new()
    {
        { false, CatalogCategory.DISK, 29, 0, CatalogCategory.DISK },
        { false, CatalogCategory.DISK, 30, 0, CatalogCategory.BRAKE_SYSTEM },
        { false, CatalogCategory.DISK, -30, 0, CatalogCategory.BRAKE_SYSTEM },
        { false, CatalogCategory.BRAKE_SYSTEM, 30, 0, CatalogCategory.DISK },
        { false, CatalogCategory.DISK, 30, 30, CatalogCategory.BRAKE_SYSTEM },
        { false, CatalogCategory.DISK, -30, -31, CatalogCategory.DISK },
        { false, CatalogCategory.PERSONAL_DESIGN, 30, 0, CatalogCategory.DISK },
        { true, CatalogCategory.DISK, 30, 0, CatalogCategory.PERSONAL_DESIGN },
        { true, CatalogCategory.DISK, -30, 0, CatalogCategory.BRAKE_SYSTEM },
        { true, CatalogCategory.BRAKE_SYSTEM, -30, 0, CatalogCategory.PERSONAL_DESIGN },
        { true, CatalogCategory.PERSONAL_DESIGN, -30, 0, CatalogCategory.DISK },
    };

    [AvaloniaTheory]
    [MemberData(nameof(SwipeCases))]
    public async Task A_swipe_of_thirty_pixels_or_more_changes_category_and_a_shorter_or_steeper_one_snaps_back(bool signedIn, CatalogCategory from, float dx, float dy, CatalogCategory expected)
    {
        using var scene = OpenCatalog();
        // Signing in comes first in both cases because the personal design radio can't be clicked
        // otherwise. Signing out afterwards leaves the category as it was, which makes the
        // signed-out case that starts on personal design possible.
        await scene.SignInAsync();
        scene.Click(Category(scene, (int)from));
        if (!signedIn)
        {
            await scene.SignOutAsync();
        }

        scene.Catalog.SwipeCategory(new Vector2(dx, dy));
        scene.Settle();

        Assert.Equal(expected, scene.Catalog.CurrentCategory);
        Assert.True(Category(scene, (int)expected).Value);
        Assert.Equal(signedIn, Category(scene, 2).IsVisible);
    }

    [AvaloniaFact]
    public void A_press_on_a_row_dragged_past_the_swipe_range_changes_category_and_opens_no_card()
    {
        using var scene = OpenCatalog();
        var start = scene.Centre(CatalogueRenderingTests.VisibleRows(scene)[1]);

        scene.Window.MouseDown(start, MouseButton.Left);
        scene.Wait(TimeSpan.FromMilliseconds(20));
        // Moves in steps of 10 pixels with time between them, so the scene sees a gradual drag of
        // 160 pixels to the left instead of one jump.
        for (var x = 10; x <= 160; x += 10)
        {
            scene.Window.MouseMove(start - new Point(x, 0));
            scene.Wait(TimeSpan.FromMilliseconds(20));
        }

        scene.Window.MouseUp(start - new Point(160, 0), MouseButton.Left);
        scene.Wait(TimeSpan.FromMilliseconds(20));

        Assert.Equal(CatalogCategory.BRAKE_SYSTEM, scene.Catalog.CurrentCategory);
        Assert.Same(scene.Catalog, ViewsController.CurrentlyOpened);
        // The tap handler stores this key, so its absence shows that the release was not taken as
        // a tap on the row.
        Assert.False(SettingsStore.HasKey("SelectedModelType"));
    }

    [AvaloniaFact]
    public void The_first_click_after_returning_from_a_card_is_no_swipe_from_the_tap_that_opened_it()
    {
        using var scene = OpenCatalog();
        scene.Press(CatalogueRenderingTests.VisibleRows(scene)[0]);
        Assert.Same(scene.Card, ViewsController.CurrentlyOpened);
        // The card opened in the middle of a tap on the catalogue. If that tap's starting point
        // were still remembered, the next press could be measured from it and taken for a swipe.
        ViewsController.Return();
        scene.Wait(TimeSpan.FromMilliseconds(50));

        scene.Press(Filter(scene, 1));

        Assert.Equal(CatalogCategory.DISK, scene.Catalog.CurrentCategory);
        Assert.Equal([1, 3], Shown(scene));
    }

    [AvaloniaFact]
    public void A_drag_whose_capture_the_window_loses_ends_as_a_cancelled_touch_and_its_release_clicks_nothing()
    {
        using var scene = OpenCatalog();
        IPointer? mouse = null;
        // Tunnelling reaches the window before the row's button handles the press, which lets the
        // test get hold of the pointer whose capture it takes away later.
        scene.Window.AddHandler(InputElement.PointerPressedEvent, (_, e) => mouse = e.Pointer, Avalonia.Interactivity.RoutingStrategies.Tunnel, handledEventsToo: true);
        var start = scene.Centre(CatalogueRenderingTests.VisibleRows(scene)[1]);
        scene.Window.MouseDown(start, MouseButton.Left);
        scene.Wait(TimeSpan.FromMilliseconds(20));
        scene.Window.MouseMove(start - new Point(60, 0));
        scene.Wait(TimeSpan.FromMilliseconds(20));
        // The finger is still down, so 60 pixels of movement alone must not change the category
        // yet.
        Assert.Equal(CatalogCategory.DISK, scene.Catalog.CurrentCategory);

        // Losing the capture ends the drag where it stands. That is 60 pixels to the left, past
        // the limit of 30, so the next category is chosen without a release.
        mouse!.Capture(null);
        scene.Wait(TimeSpan.FromMilliseconds(20));

        Assert.Equal(CatalogCategory.BRAKE_SYSTEM, scene.Catalog.CurrentCategory);
        // The release arrives after the touch has already ended, so it must not open a card.
        scene.Window.MouseUp(start - new Point(60, 0), MouseButton.Left);
        scene.Wait(TimeSpan.FromMilliseconds(20));
        Assert.Same(scene.Catalog, ViewsController.CurrentlyOpened);
    }

    [AvaloniaFact]
    public void After_the_card_the_list_scrolls_back_once_to_the_tapped_row_but_not_for_the_first_row()
    {
        using var scene = new MainSceneWindow(1280, 800);
        scene.UseProducts([.. Enumerable.Range(1, 40).Select(i => Products.Disc(i))], []);
        ViewsController.Open(ViewType.CATALOG);
        scene.Settle();
        var list = scene.Element<global::Engine.UI.ListView>("ContentList");
        var viewer = list.GetVisualDescendants().OfType<ScrollViewer>().First();
        // The first row is partly scrolled out. Scrolling back to it would set the offset to 0, so
        // an offset that is still 40 shows that nothing scrolled.
        viewer.Offset = new Avalonia.Vector(0, 40);
        scene.Settle();

        scene.Click(Row(scene, 0));
        ViewsController.Return();
        scene.Settle();
        Assert.Equal(40, viewer.Offset.Y);

        list.ScrollToItem(12);
        scene.Settle();
        scene.Click(Row(scene, 12));
        // Moves the list away from row 12 while the card is open, so the row can be back in view
        // only if returning scrolled to it.
        viewer.Offset = default;
        ViewsController.Return();
        scene.Settle();
        Assert.True(MainSceneWindow.Shown(Row(scene, 12)));

        // The resize forces a new layout. The offset has to stay at 0, which shows that the
        // remembered row was used up by the first return.
        viewer.Offset = default;
        scene.Window.Width = 1200;
        scene.Settle();
        Assert.Equal(0, viewer.Offset.Y);
    }

    [AvaloniaFact]
    public void Ten_thousand_products_make_rows_only_for_those_in_view_and_a_few_more()
    {
        using var scene = new MainSceneWindow(1280, 800);
        scene.UseProducts([.. Enumerable.Range(1, 10_000).Select(i => Products.Disc(i, ar: i % 2 == 0))], []);
        ViewsController.Open(ViewType.CATALOG);
        scene.Settle();
        var inView = CatalogueRenderingTests.VisibleRows(scene).Count;

        // Filtering, replacing the products with four and scrolling to the last one each give the
        // rows new content. They should reuse existing rows, so the total may exceed the first
        // screenful by at most 6.
        scene.Click(Filter(scene, 1));
        UseSampleProducts(scene);
        scene.Element<global::Engine.UI.ListView>("ContentList").ScrollToItem(3);
        scene.Settle();

        Assert.InRange(inView, 4, 8);
        Assert.InRange(scene.Catalog.ListItems.Count, inView, inView + 6);
    }

    /// <summary>
    /// Looks the row up by the index its controller holds, because rows are reused and their order
    /// in the visual tree need not follow the list. First throws when no visible row has the index,
    /// so the caller has to scroll there beforehand.
    /// </summary>
    private static Button Row(MainSceneWindow scene, int index) =>
        scene.Element<global::Engine.UI.ListView>("ContentList").GetVisualDescendants().OfType<Button>()
            .First(b => b.Name == "ListItem" && b.IsEffectivelyVisible && ((CatalogListItemViewController)((Control)b.Parent!).Tag!).CurrentIndexInList == index);

    [AvaloniaFact]
    public async Task Personal_design_is_for_signed_in_users_and_asks_a_signed_out_user_to_log_in()
    {
        using var scene = OpenCatalog();
        Assert.Equal(CatalogCategory.DISK, scene.Catalog.CurrentCategory);
        await scene.SignInAsync();
        Assert.True(Category(scene, 2).IsVisible);
        scene.Click(Category(scene, 2));
        Assert.True(scene.Element<Button>("PersonalDesign").IsVisible);
        Assert.False(scene.Element<Control>("ContentList").IsVisible);
        Assert.False(scene.Element<Control>("Availability").IsVisible);
        scene.Click(scene.Element<Button>("PersonalDesign"));
        Assert.True(MainSceneWindow.Shown(scene.Element<Control>("PersonalDesignView")));
        ViewsController.Return();

        // Signing out hides the category's radio but keeps the category, so the design button is
        // still on screen and its click must lead to the login message.
        await scene.SignOutAsync();
        Assert.False(Category(scene, 2).IsVisible);
        Assert.Equal(CatalogCategory.PERSONAL_DESIGN, scene.Catalog.CurrentCategory);

        scene.Click(scene.Element<Button>("PersonalDesign"));
        var message = scene.Element<Control>("MessagePopup");
        Assert.True(MainSceneWindow.Shown(message));
        Assert.Equal(Messages.LoginOrRegister.Value, message.Query<TextBlock>("Message")!.Text);
    }

    [AvaloniaFact]
    public async Task The_catalogue_tab_resets_the_category_to_discs_after_the_catalogue_placed_its_selector_even_when_the_guard_keeps_the_account()
    {
        using var scene = OpenCatalog();
        await scene.SignInAsync();
        scene.Click(Category(scene, 1));
        scene.Click(scene.Element<Button>("ProfileButton"));
        // Makes the bottom bar ask for confirmation before leaving the account view, as it would
        // with unsaved changes.
        BottomBarViewController.OnConfirmationNeededHandlerNeeded?.Invoke(new ConfirmationModel(new LocalizedString("Cancel Changes?")));

        scene.Click(scene.Element<Button>("CatalogButton"));
        // Answering No keeps the account open. The category is still brake systems right after the
        // click because the reset comes slightly later, which the 25 ms wait below allows for.
        scene.Click(scene.Element<Control>("ConfirmationPopup").Query<Button>("NoButton")!);
        Assert.Equal(CatalogCategory.BRAKE_SYSTEM, scene.Catalog.CurrentCategory);
        scene.Wait(TimeSpan.FromMilliseconds(25));

        Assert.Same(scene.Account, ViewsController.CurrentlyOpened);
        Assert.Equal(CatalogCategory.DISK, scene.Catalog.CurrentCategory);
        Assert.Equal([1, 2, 3, 4], Shown(scene));
    }
}
