/*
 * Draws the catalogue and a card with pictures from the local shop, and checks that they fit the
 * window at each size and language. Both tests follow the same path: start the shop, sign in, set
 * the language, open the catalogue, wait for the pictures, save a frame and then measure.
 * VisibleRows and Bounds supply the measuring, and VisibleRows also serves other catalogue tests.
 * The frame is saved before the asserts, so a failing layout can still be looked at.
 */
using Avalonia;
using Avalonia.Controls;
using Avalonia.Headless;
using Avalonia.Headless.XUnit;
using Avalonia.Media.Imaging;
using Avalonia.VisualTree;
using Engine.UI;
using KorvaltAR.Templates;
using Languages;
using ModelManagers;
using UI;
using Views;

namespace KorvaltAR.Tests.Catalogue;

/// <summary>
/// The catalogue and a card drawn with the local shop's pictures, at a desktop size and a narrow one, in English
/// and Russian. With KORVALTAR_CATALOGUE_FRAMES set to a folder the frames are kept there as PNG files.
/// </summary>
public sealed class CatalogueRenderingTests
{
    /// <summary>
    /// Read once when the class is first used. Null or empty turns Save into a no-op.
    /// </summary>
    private static readonly string? Folder = Environment.GetEnvironmentVariable("KORVALTAR_CATALOGUE_FRAMES");

    public static TheoryData<int, int, Localization.Language> Cases => new()
    {
        { 1280, 800, Localization.Language.EN },
        { 1280, 800, Localization.Language.RU },
        { 480, 900, Localization.Language.EN },
        { 480, 900, Localization.Language.RU },
    };

    [AvaloniaTheory]
    [MemberData(nameof(Cases))]
    public async Task The_catalogue_shows_the_shops_products_with_their_pictures_in_a_column_that_fits_the_window(int width, int height, Localization.Language language)
    {
        await using var shop = await ShopCatalogue.StartAsync(width, height);
        var scene = shop.Scene;
        await scene.SignInAsync();
        Localization.ChangeLanguage(language);
        ViewsController.Open(ViewType.CATALOG);
        scene.Wait(TimeSpan.FromMilliseconds(400));
        var rows = VisibleRows(scene);
        // Pictures load in the background and rows show the placeholder until then, so a frame
        // taken earlier would lack them.
        Assert.True(shop.Shop.Engine.RunUntil(() => rows.All(r => r.Query<Border>("Image")!.GetBackgroundImage() != NoPicture.Bitmap)));
        scene.Settle();
        Save(scene, $"catalogue-{width}x{height}-{language}.png");

        Assert.True(rows.Count >= 3, $"{rows.Count} rows in view");
        foreach (var row in rows)
        {
            var bounds = Bounds(row, scene.Window);
            Assert.True(bounds.Left >= 0 && bounds.Right <= width, $"row {bounds} outside the window");
            // This limit matters at the 1280 size, since a row inside a 480-pixel window can't
            // reach 760.
            Assert.True(bounds.Width <= 760, $"row {bounds} stretched across the window");
            Assert.False(string.IsNullOrEmpty(row.Query<TextBlock>("Name")!.Text));
        }
    }

    [AvaloniaTheory]
    [MemberData(nameof(Cases))]
    public async Task A_tapped_row_opens_its_card_with_the_picture_price_parameters_and_actions_inside_the_window(int width, int height, Localization.Language language)
    {
        await using var shop = await ShopCatalogue.StartAsync(width, height);
        var scene = shop.Scene;
        await scene.SignInAsync();
        Localization.ChangeLanguage(language);
        ViewsController.Open(ViewType.CATALOG);
        // The wait lets the rows be laid out, since VisibleRows finds none before that.
        scene.Wait(TimeSpan.FromMilliseconds(100));

        scene.Click(VisibleRows(scene)[0]);
        var card = scene.Element<Control>("Card");
        var picture = card.Query<Border>("Image")!;
        Assert.True(shop.Shop.Engine.RunUntil(() => picture.GetBackgroundImage() != NoPicture.Bitmap));
        scene.Settle();
        Save(scene, $"card-{width}x{height}-{language}.png");

        Assert.True(MainSceneWindow.Shown(card));
        // These parts must be on screen without scrolling sideways. The width check catches an
        // element that is present but has collapsed to nothing.
        foreach (var name in new[] { "Name", "Price", "OrderButton", "OpenARButton", "Image" })
        {
            var element = card.Query<Control>(name)!;
            var bounds = Bounds(element, scene.Window);
            Assert.True(MainSceneWindow.Shown(element), name);
            Assert.True(bounds.Left >= 0 && bounds.Right <= width && bounds.Width > 0, $"{name} {bounds}");
        }

        // The amount follows the caption, so just the translated beginning is compared.
        Assert.StartsWith(new LocalizedString("Price starts at:").Value, card.Query<TextBlock>("Price")!.Text, StringComparison.Ordinal);
        // The container can also hold hidden dots, so visible ones are counted: the first product
        // has two pictures.
        Assert.Equal(2, card.Query<Panel>("DotsContainer")!.Children.Count(d => d.IsVisible));
    }

    /// <summary>
    /// A row that runs past the bottom edge is left out, so the result holds rows whose lower end
    /// is in the window. A row cut off at the top still counts.
    /// </summary>
    internal static List<Button> VisibleRows(MainSceneWindow scene) =>
        [.. scene.Element<global::Engine.UI.ListView>("ContentList").GetVisualDescendants().OfType<Button>()
            .Where(b => b.Name == "ListItem" && b.IsEffectivelyVisible && Bounds(b, scene.Window).Bottom <= scene.Window.Bounds.Height)];

    /// <summary>
    /// Control.Bounds is relative to the parent, so the position is translated from there: (10, 5)
    /// inside a parent at (100, 200) becomes (110, 205). The control must be attached to the
    /// window, because otherwise there is no parent or no translation and the call throws.
    /// </summary>
    internal static Rect Bounds(Control control, Window window) =>
        new(((Visual)control.GetVisualParent()!).TranslatePoint(control.Bounds.Position, window)!.Value, control.Bounds.Size);

    internal static void Save(MainSceneWindow scene, string name) => Save(scene.Window, name);

    internal static void Save(Window window, string name)
    {
        if (string.IsNullOrEmpty(Folder))
        {
            return;
        }

        // Creates the folder when it is missing and does nothing when it exists, so the frames can
        // share one folder. A frame with the same name is overwritten.
        Directory.CreateDirectory(Folder);
        using var frame = window.CaptureRenderedFrame()!;
        frame.Save(Path.Combine(Folder, name), PngBitmapEncoderOptions.Default);
    }
}
