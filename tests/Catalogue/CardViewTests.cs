/*
 * Checks the product card by opening products in a headless window and comparing its controls with
 * the product's data. Picture tests use a ShopCatalogue, whose server hands out generated PNGs of
 * known widths, while the rest build a MainSceneWindow directly. Products arrive through
 * ViewsController.Open or straight through the card controller, and scene.Settle usually follows,
 * so that layout and bindings are up to date before the asserts. One card serves successive
 * products, so several tests open a second one to catch state left from the first. The small
 * helpers find parts by name inside the Card element.
 */
using System.Reflection;
using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using Avalonia.Interactivity;
using Engine.Runtime;
using Engine.UI;
using KorvaltAR.Templates;
using KorvaltAR.Tests.Navigation;
using KorvaltAR.Tests.Support;
using Languages;
using MainScene.DataSets;
using MainScene.Initializers;
using Models.MainModels;
using UI;
using Views;

namespace KorvaltAR.Tests.Catalogue;

public sealed class CardViewTests
{
    private static Control Card(MainSceneWindow scene) => scene.Element<Control>("Card");

    private static T Part<T>(MainSceneWindow scene, string name)
        where T : Control => Card(scene).Query<T>(name)!;

    /// <summary>
    /// Picture i is size + i pixels wide, so its width tells which picture is on screen: three
    /// pictures of size 8 are 8, 9 and 10 wide. The product name is part of the path, so it must
    /// differ between calls in one test. A count of 0 gives an empty array.
    /// </summary>
    private static string[] Pictures(ShopCatalogue shop, string product, int count, int size = 8)
    {
        var urls = new string[count];
        for (var i = 0; i < count; i++)
        {
            var path = $"/pictures/{product}-{i}.png";
            shop.Shop.Server.AddFile(path, TestPictures.Png(size + i, size), DateTimeOffset.UtcNow.AddDays(-1), "image/png");
            urls[i] = shop.Shop.Server.Url(path);
        }

        return urls;
    }

    /// <summary>
    /// Returns positions instead of a count, so a wrong dot being shown fails as well. Hidden dots
    /// may remain in the list, which is why visibility is checked.
    /// </summary>
    private static int[] DisplayedDots(MainSceneWindow scene) =>
        [.. scene.Card.Dots.Select((d, i) => (d, i)).Where(x => x.d.IsVisible).Select(x => x.i)];

    /// <summary>
    /// Gives -1 when no dot carries the selected class.
    /// </summary>
    private static int SelectedDot(MainSceneWindow scene) =>
        scene.Card.Dots.ToList().FindIndex(d => d.Classes.Contains(CardViewController.SELECTED_DOT_CLASS_NAME));

    [AvaloniaFact]
    public async Task The_carousel_has_one_dot_per_picture_and_its_step_buttons_stop_at_the_ends()
    {
        await using var shop = await ShopCatalogue.StartAsync();
        var scene = shop.Scene;
        var three = Products.Disc(1, false, false, Pictures(shop, "three", 3));
        var one = Products.Brake(2, false, Pictures(shop, "one", 1));
        var five = Products.Disc(3, false, false, Pictures(shop, "five", 5));
        var none = Products.Disc(4);
        // Both buttons are looked up before the first product opens, so the later asserts also
        // rely on the card keeping the same controls from product to product.
        var (previous, next) = (Part<Button>(scene, "PrevImageButton"), Part<Button>(scene, "NextImageButton"));

        ViewsController.Open(ViewType.CARD, three);
        scene.Settle();
        Assert.Equal([0, 1, 2], DisplayedDots(scene));
        Assert.Equal((0, false, true), (SelectedDot(scene), previous.IsEnabled, next.IsEnabled));
        scene.Click(next);
        scene.Click(next);
        Assert.Equal((2, true, false), (SelectedDot(scene), previous.IsEnabled, next.IsEnabled));
        // The last of three pictures is index 2, so a further click on the disabled button must
        // leave the index there.
        scene.Click(next);
        Assert.Equal(2, scene.Card.CurrentlySelectedImage);
        // The third picture is 8 + 2 = 10 pixels wide. It loads asynchronously, so the engine has
        // to run until it arrives.
        Assert.True(shop.Shop.Engine.RunUntil(() => Part<Border>(scene, "Image").GetBackgroundImage()?.PixelSize.Width == 10));

        ViewsController.Open(ViewType.CARD, one);
        scene.Settle();
        Assert.Equal([0], DisplayedDots(scene));
        Assert.Equal((0, false, false), (SelectedDot(scene), previous.IsEnabled, next.IsEnabled));

        ViewsController.Open(ViewType.CARD, five);
        scene.Settle();
        Assert.Equal([0, 1, 2, 3, 4], DisplayedDots(scene));
        // Three, one and five pictures have been shown by now. Appending dots at each opening
        // would leave 9 children, so exactly 5 shows that dots are reused and added as needed.
        Assert.Equal(5, Part<Panel>(scene, "DotsContainer").Children.Count);
        Assert.Equal((0, false, true), (SelectedDot(scene), previous.IsEnabled, next.IsEnabled));

        ViewsController.Open(ViewType.CARD, none);
        scene.Settle();
        Assert.Empty(DisplayedDots(scene));
        Assert.Equal((false, false), (previous.IsEnabled, next.IsEnabled));
        // A product without pictures must replace the previous one's picture with the shared
        // placeholder, hence the comparison by reference.
        Assert.Same(NoPicture.Bitmap, Part<Border>(scene, "Image").GetBackgroundImage());
    }

    /// <summary>
    /// With 0 pictures the next product must keep the placeholder, and with 1 it must keep its own
    /// picture, when the earlier product's download finishes last.
    /// </summary>
    [AvaloniaTheory]
    [InlineData(0)]
    [InlineData(1)]
    public async Task A_late_picture_of_the_product_shown_before_never_shows_on_the_next_one(int picturesOfNext)
    {
        await using var shop = await ShopCatalogue.StartAsync();
        var scene = shop.Scene;
        var release = new TaskCompletionSource();
        // The reply is tied to release.Task, so the test decides when the slow picture arrives.
        // Its width of 40 can't be confused with the next product's 12.
        shop.Shop.Server.Always("/pictures/slow.png", new ShopReply(200, Bytes: TestPictures.Png(40, 40), ContentType: "image/png") { Hold = release.Task });
        var slow = Products.Disc(1, false, false, shop.Shop.Server.Url("/pictures/slow.png"));
        var nextProduct = Products.Brake(2, false, Pictures(shop, "next", picturesOfNext, size: 12));
        var picture = Part<Border>(scene, "Image");

        ViewsController.Open(ViewType.CARD, slow);
        scene.Settle();
        ViewsController.Open(ViewType.CARD, nextProduct);
        // Waiting for the next product's own picture first guarantees that the slow one comes
        // after it. Without pictures there is nothing to wait for.
        if (picturesOfNext > 0)
        {
            Assert.True(shop.Shop.Engine.RunUntil(() => picture.GetBackgroundImage()?.PixelSize.Width == 12));
        }

        // The order matters: let the reply go, wait for the downloads to end, then give the scene
        // time to apply a late result. Asserting sooner could pass before the slow picture had its
        // chance to appear.
        release.SetResult();
        await Managers().WhenDownloadsDone();
        scene.Wait(TimeSpan.FromMilliseconds(100));

        Assert.Equal(picturesOfNext > 0 ? 12 : NoPicture.Bitmap.PixelSize.Width, picture.GetBackgroundImage()!.PixelSize.Width);
    }

    private static ModelManagers.ImagesManager Managers() => ModelManagers.Managers.ImagesManager;

    /// <summary>
    /// Signed out, the button is hidden. Signed in, a disc's button opens the order, while a brake
    /// system's button keeps its place in the layout but is transparent and must not react.
    /// </summary>
    [AvaloniaTheory]
    [InlineData(false, false, false, false)]
    [InlineData(true, false, true, true)]
    [InlineData(true, true, true, false)]
    public async Task The_order_button_is_there_for_signed_in_users_and_takes_clicks_only_where_it_shows(bool signedIn, bool brakeSystem, bool displayed, bool opensOrder)
    {
        using var scene = new MainSceneWindow();
        // This popup writes its openings to the scene's journal, so the test can read which
        // product the card passed on.
        var orders = scene.Register(new TestOrderPopup(scene.Container(SortingLayer.POPUPS), scene.Journal), inFront: true);
        if (signedIn)
        {
            await scene.SignInAsync();
        }

        Model product = brakeSystem ? Products.Brake(5) : Products.Disc(5);
        ViewsController.Open(ViewType.CARD, product);
        scene.Settle();
        var order = Part<Button>(scene, "OrderButton");
        Assert.Equal(displayed, order.IsVisible);
        if (!displayed)
        {
            return;
        }

        // IsVisible is true for both kinds here, so opacity is what separates a button that shows
        // from one that doesn't.
        Assert.Equal(brakeSystem ? 0 : 1, order.Opacity);
        scene.Click(order);

        // The journal can hold other entries, so those that open a product are picked out by
        // prefix. Product 5 gives one entry for a disc and none for a brake system.
        Assert.Equal(opensOrder ? ["Open(#5) PlaceOrder"] : [], scene.Journal.Where(j => j.StartsWith("Open(#", StringComparison.Ordinal)));
        Assert.Equal(opensOrder, orders.IsOpen);
        // A click on the transparent button must not bring up a message either.
        Assert.False(scene.Element<Control>("MessagePopup").IsVisible);
    }

    [AvaloniaFact]
    public async Task Order_opens_the_order_form_for_the_shown_product()
    {
        using var scene = new MainSceneWindow();
        await scene.SignInAsync();
        ViewsController.Open(ViewType.CARD, Products.Disc(5));

        scene.Click(Part<Button>(scene, "OrderButton"));

        Assert.True(MainSceneWindow.Shown(scene.Element<Control>("PlaceOrder")));
        // The card is expected right beneath the order form in the history, so that returning from
        // the form leads back to the product.
        Assert.Same(scene.Card, ViewsController.History.ElementAt(1).View);
    }

    [AvaloniaFact]
    public void A_brake_system_card_shows_its_own_rows_and_no_price_and_the_captions_follow_the_language_at_once()
    {
        using var scene = new MainSceneWindow();
        ViewsController.Open(ViewType.CARD, Products.Disc(7, ar: true));
        scene.Settle();
        Assert.True(Part<Control>(scene, "Price").IsVisible);
        Assert.Equal("Price starts at: 700 $", Part<TextBlock>(scene, "Price").Text);
        Assert.Equal("Monoblock", Part<Control>(scene, "Type").Query<TextBlock>("Value")!.Text);
        Assert.True(Part<Control>(scene, "OpenARButton").IsVisible);

        // The disc's card is reused for the brake system, so rows, price or the AR button left
        // over from the disc would be caught below.
        ViewsController.Open(ViewType.CARD, Products.Brake(8));
        scene.Settle();

        Assert.False(Part<Control>(scene, "Price").IsVisible);
        Assert.All(["Type", "Diameter", "Width", "CenterBore", "BoltPattern", "Material", "Color"], row => Assert.False(Part<Control>(scene, row).IsVisible, row));
        Assert.All(["NumberOfPistons", "DiscSize", "Pads", "Adapters", "Hoses", "Fasteners", "Applicability", "Options"], row => Assert.True(Part<Control>(scene, row).IsVisible, row));
        Assert.Equal(("Options", "Extra 8"), Row(scene, "Options"));
        Assert.Equal(("Number of pistons", "6"), Row(scene, "NumberOfPistons"));
        Assert.Equal("Brake 8", Part<TextBlock>(scene, "Name").Text);
        Assert.False(Part<Control>(scene, "OpenARButton").IsVisible);

        // No Settle follows, because the captions have to change within the ChangeLanguage call
        // itself.
        Localization.ChangeLanguage(Localization.Language.RU);
        Assert.Equal(new LocalizedString("Order").Value, Part<Button>(scene, "OrderButton").Content);
        // Guards the assert above: with a missing translation both sides could be the English word
        // and still match.
        Assert.NotEqual("Order", Part<Button>(scene, "OrderButton").Content);
        Assert.Equal(new LocalizedString("View in AR").Value, Part<Button>(scene, "OpenARButton").Query<TextBlock>(null)!.Text);
        // Unlike the button captions, this row title is expected to read the same after the switch
        // to Russian.
        Assert.Equal("Number of pistons", Row(scene, "NumberOfPistons").Title);
    }

    // Every value differs from the others, so a row that shows another field's value is caught.
    public static TheoryData<string, string[]> ParameterRows => new()
    {
        {
            "disc",
            ["Manufacturer: Brand = Maker 7", "Model: Model = D7", "Type: Wheel type = Monoblock", "Diameter: Diameter = 20", "Width: Width = 9.0",
             "CenterBore: CB /mm = 66.6", "BoltPattern: Bolt pattern = 5x112", "Material: Material = Forged", "Options: Options = Caps"]
        },
        {
            "brake system",
            ["Manufacturer: Brand = Maker 8", "Model: Model = B8", "NumberOfPistons: Number of pistons = 6", "DiscSize: Wheel size = 380",
             "Pads: Pads = Ceramic", "Adapters: Adapters = Included", "Hoses: Brake lines = Steel", "Fasteners: Bolts & nuts = Titanium",
             "Options: Options = Extra 8", "Applicability: Apply = Any car"]
        },
    };

    /// <summary>
    /// Each expected string is "row name: title = value", for example "CenterBore: CB /mm = 66.6".
    /// Hidden rows are filtered out before the comparison, so a row of the other kind that stays
    /// visible fails the test, as does a change in the order of ParameterRowNames.
    /// </summary>
    [AvaloniaTheory]
    [MemberData(nameof(ParameterRows))]
    public void The_card_shows_the_rows_of_its_products_kind_each_with_its_title_and_its_own_value(string kind, string[] rows)
    {
        using var scene = new MainSceneWindow();
        ViewsController.Open(ViewType.CARD, kind == "disc" ? Products.Disc(7) : Products.Brake(8));
        scene.Settle();

        var shown = CardView.ParameterRowNames.Where(name => Part<Control>(scene, name).IsVisible).Select(name => $"{name}: {Row(scene, name).Title} = {Row(scene, name).Value}");

        Assert.Equal(rows, shown);
    }

    /// <summary>
    /// Title and Value are looked up inside the row because the same two names recur in each row of
    /// the card.
    /// </summary>
    private static (string? Title, string? Value) Row(MainSceneWindow scene, string name)
    {
        var row = Part<Control>(scene, name);
        return (row.Query<TextBlock>("Title")!.Text, row.Query<TextBlock>("Value")!.Text);
    }

    [AvaloniaFact]
    public void The_card_follows_the_product_it_shows_and_leaves_it_at_close()
    {
        using var scene = new MainSceneWindow();
        var disc = Products.Disc(9);
        var other = new OtherProduct();

        // Opening the same disc again must not subscribe again: the card holds 2 handlers on a
        // product, and a repeat would make it 4. The third call passes a kind the card doesn't
        // display, so the disc stays and the other product gets no handler.
        scene.Card.Open(disc);
        scene.Card.Open(disc);
        scene.Card.Open(other);
        Assert.Same(disc, scene.Card.DisplayedModel);
        Assert.Equal(2, Handlers(disc));
        Assert.Equal(0, Handlers(other));

        // The text is spoiled by hand first, so the name can return only if the update handler
        // reads the product again. The raising method isn't public, hence the reflection.
        Part<TextBlock>(scene, "Name").Text = "stale";
        typeof(Model).GetMethod("RaiseModelUpdated", BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(disc, null);
        Assert.Equal("Disc 9", Part<TextBlock>(scene, "Name").Text);

        scene.Card.Close();
        Assert.Equal(0, Handlers(disc));
    }

    /// <summary>
    /// An event declared without accessors keeps its delegate in a private field of the same name,
    /// which is read here. The field is null while nobody is subscribed, and that counts as 0.
    /// </summary>
    private static int Handlers(Model model) =>
        (typeof(Model).GetField(nameof(Model.OnModelUpdated), BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(model) as Delegate)?.GetInvocationList().Length ?? 0;

    [AvaloniaFact]
    public void Without_a_dot_template_the_card_logs_it_and_shows_pictures_without_dots()
    {
        using var scene = new MainSceneWindow();
        // A second controller is built on the scene's document with an empty template list. The
        // error is expected from the constructor, before a product is opened.
        var card = new CardViewController(ViewsInitializer.Instance!.Document, new UxmlTemplatesSO([]));
        Assert.True(scene.Scope.Log.Contains(LogLevel.Error, "Can't find template"));

        // Two pictures and then none: both openings have to work with no dots to select or hide.
        card.Open(Products.Disc(3, false, false, "https://pictures.example/a.png", "https://pictures.example/b.png"));
        card.Open(Products.Disc(4));

        Assert.Empty(card.Dots);
        Assert.Equal(0, card.CurrentlySelectedImage);
    }

    [AvaloniaFact]
    public void A_second_click_on_view_in_ar_while_the_scene_loads_starts_no_second_load()
    {
        using var scene = new MainSceneWindow();
        var loads = 0;
        // Replaces the AR scene's loading with a counter, so the test sees how many loads the
        // button starts.
        SceneManager.Register(SceneNames.AR, _ => loads++);
        ViewsController.Open(ViewType.CARD, Products.Disc(6, ar: true));
        scene.Settle();
        var button = Part<Button>(scene, "OpenARButton");

        // The events are raised directly so that the second click follows the first with no scene
        // time in between.
        button.RaiseEvent(new RoutedEventArgs(Button.ClickEvent));
        button.RaiseEvent(new RoutedEventArgs(Button.ClickEvent));

        Assert.Equal(1, loads);
        Assert.Equal(SceneNames.AR, SceneManager.ActiveScene!.Name);
    }

    private sealed class TestOrderPopup(Panel container, List<string> journal)
        : TestPopup("PlaceOrder", PopupType.PLACE_ORDER, container, journal), IPlaceOrderPopupView
    {
        public void Open(Model model) => Opened($"Open(#{model.Id})");
    }

    /// <summary>
    /// Derives straight from Model, so it is neither a disc nor a brake system and the card has no
    /// rows for it.
    /// </summary>
    private sealed class OtherProduct : Model;
}
