/*
 * Checks the first-start guide by driving the main scene without a visible window: when the guide
 * opens, how Next walks its four pages and closes it, how it takes a new language, and whether it
 * keeps one width. Each test starts a scene of its own, mostly with the guide unseen, then finds
 * controls by view name and element name and clicks them. The last test compares pixels instead:
 * DrawStartScreens runs the start once without the guide and once after it, and Emboldened reports
 * titles whose face is not of the weight asked. The navigator, settings and language are reached
 * through static classes, so a test changes them for the scene it has started.
 */
using Avalonia;
using Avalonia.Controls;
using Avalonia.Headless;
using Avalonia.Headless.XUnit;
using Avalonia.Media;
using Avalonia.Media.Imaging;
using Avalonia.Media.TextFormatting;
using Avalonia.VisualTree;
using Engine.Runtime;
using Engine.Services;
using Engine.UI;
using KorvaltAR.Documents;
using KorvaltAR.Templates;
using KorvaltAR.Tests.Support;
using Languages;
using MainScene.DataSets;
using MainScene.Initializers;
using ModelManagers;
using Models;
using Views;

namespace KorvaltAR.Tests.Catalogue;

public sealed class InstructionTests
{
    /// <summary>
    /// Names both the view and its root element, hence the calls that pass it twice.
    /// </summary>
    private const string Guide = "InstructionCard";

    /// <summary>
    /// Index 0 is the English text and index 1 the French one; the tests pick the entry by the
    /// language in force.
    /// </summary>
    private static readonly string[] PageOne =
    [
        "Choose wheel rims and brake systems in the catalogue and open one to see its pictures and details",
        "Choisissez des jantes et des systèmes de freinage dans le catalogue et ouvrez-en un pour voir ses photos et ses détails",
    ];

    [AvaloniaFact]
    public async Task The_guide_opens_at_the_first_start_only_and_Next_past_the_last_page_closes_it_as_viewed()
    {
        await using var scene = await RequestScene.StartAsync(guideSeen: false);
        var root = scene.Element<Control>(Guide, Guide);
        Assert.True(RequestScene.Shown(root));
        // Being visible isn't enough: the navigator must also hold the guide as its open view.
        Assert.Same(scene.Controller<InstructionViewController>(), ViewsController.CurrentlyOpened);
        Assert.Equal(PageOne[0], scene.Element<TextBlock>(Guide, "InfoText").Text);
        Assert.Equal([true, false, false, false], Dots(scene));
        // The first page's picture is taken before any click, so the three clicks below bring the
        // list to four.
        var pictures = new List<object?> { scene.Element<Border>(Guide, "Image").GetBackgroundImage() };

        // After each click just the dot of the new page is selected: page 3 expects false, false,
        // true, false. Three clicks end on the last page with the guide still open.
        for (var page = 2; page <= 4; page++)
        {
            scene.Click(scene.Element<Button>(Guide, "NextButton"));
            pictures.Add(scene.Element<Border>(Guide, "Image").GetBackgroundImage());
            Assert.Equal(Enumerable.Range(1, 4).Select(i => i == page), Dots(scene));
        }

        // Nulls are ruled out first, because three pictures and one null would also count as four
        // distinct values.
        Assert.All(pictures, Assert.NotNull);
        Assert.Equal(4, pictures.Distinct().Count());
        // Reaching the last page doesn't store anything yet; the key appears with the click that
        // closes the guide.
        Assert.False(SettingsStore.HasKey("Instruction"));
        scene.Click(scene.Element<Button>(Guide, "NextButton"));

        Assert.False(root.IsVisible);
        Assert.Equal("Viewed", SettingsStore.GetString("Instruction"));
        // Loading the scene again with "Viewed" stored plays the part of the next start.
        scene.Load();
        Assert.False(scene.Element<Control>(Guide, Guide).IsVisible);
        Assert.IsNotType<InstructionViewController>(ViewsController.CurrentlyOpened);
    }

    [AvaloniaFact]
    public async Task The_page_follows_the_language_and_a_reopened_guide_starts_again_on_its_first_page()
    {
        await using var scene = await RequestScene.StartAsync(guideSeen: false);
        var next = scene.Element<Button>(Guide, "NextButton");
        // Moving to page two first shows that the language change translates the page in view and
        // doesn't go back to page one.
        scene.Click(next);

        Localization.ChangeLanguage(Localization.Language.FR);
        scene.Settle();
        Assert.Equal("Touchez « Voir en AR » et visez votre voiture : l'application trouve le sol, puis la roue", scene.Element<TextBlock>(Guide, "InfoText").Text);
        Assert.Equal("Suivant", next.Content);

        // Two more clicks reach page four, and Return leaves the guide from there. The first page
        // seen after Open therefore comes from the opening itself, not from where the guide was
        // left.
        scene.Click(next);
        scene.Click(next);
        ViewsController.Return();
        ViewsController.Open(ViewType.INSTRUCTION);
        scene.Settle();
        Assert.Equal(PageOne[1], scene.Element<TextBlock>(Guide, "InfoText").Text);
        Assert.Equal([true, false, false, false], Dots(scene));
    }

    // With KORVALTAR_CATALOGUE_FRAMES set to a folder the pages are kept there as PNG files.
    [AvaloniaTheory]
    [InlineData(1280, 720)]
    [InlineData(480, 900)]
    public async Task The_guide_keeps_one_width_on_every_page(int width, int height)
    {
        await using var scene = await RequestScene.StartAsync(guideSeen: false);
        scene.Window.Width = width;
        scene.Window.Height = height;
        var widths = new List<double>();
        for (var page = 1; page <= 4; page++)
        {
            // Layout has to finish for the page just turned to, or the width read would still be
            // that of the page before.
            scene.Settle();
            widths.Add(scene.Element<Control>(Guide, "GuideCard").Bounds.Width);
            CatalogueRenderingTests.Save(scene.Window, $"guide-{width}x{height}-{page}.png");
            // The fourth click goes past the last page and closes the guide, which does no harm as
            // the last width and picture are already taken.
            scene.Click(scene.Element<Button>(Guide, "NextButton"));
        }

        // The widths are compared as exact doubles, so even a fraction of a pixel between pages
        // fails. Once they are equal, checking the first against the window covers them all.
        Assert.Single(widths.Distinct());
        Assert.True(widths[0] <= width, $"the guide is {widths[0]} wide in a window of {width}");
    }

    [AvaloniaFact]
    public async Task A_guide_without_pages_is_not_opened_at_the_first_start()
    {
        // With the guide unseen, the stored setting can't be the reason it stays closed below.
        await using var scene = await RequestScene.StartAsync(guideSeen: false);
        // The started scene's views are taken down first, so what the navigator holds afterwards
        // comes from the initializer built here.
        ViewsController.DeInitialize();
        SceneManager.ResetAll();

        var document = new GameObject("UIDocument").AddComponent(new UIDocument(() => new MainSceneDocument()));
        var noTemplates = new UxmlTemplatesSO([]);
        var initializer = new GameObject("ViewsInitializer").AddComponent(new ViewsInitializer(new ViewsInitializerData
        {
            UIDocument = document,
            InstructionSO = new InstructionSO([]),
            CatalogTemplates = noTemplates,
            CardTemplates = noTemplates,
            LanguageSelectPopupTemplates = noTemplates,
            InstructionTemplates = noTemplates,
            CompanyInfoTemplates = noTemplates,
        }));
        initializer.Initialize();

        Assert.IsNotType<InstructionViewController>(ViewsController.CurrentlyOpened);
        Assert.False(global::UI.ElementExtensions.Query<Control>(document.RootVisualElement, Guide)!.IsVisible);
        Assert.True(scene.Scope.Log.Contains(LogLevel.Error, "Can't find template"));
    }

    // The guide's regular text, drawn first, once left every SemiBold title after it in an emboldened regular face.
    [AvaloniaFact]
    public async Task The_login_screen_and_the_catalogue_are_drawn_the_same_after_the_guide_as_on_a_start_without_it()
    {
        // The start without the guide is the reference. Its list of emboldened titles is dropped,
        // since the question is what the guide does to the titles drawn after it.
        var (login, catalogue, _) = await DrawStartScreens(guide: false);
        var (loginAfterGuide, catalogueAfterGuide, emboldened) = await DrawStartScreens(guide: true);
        // DrawStartScreens hands its bitmaps over, so they are disposed here, also when an
        // assertion fails.
        using (login)
        using (catalogue)
        using (loginAfterGuide)
        using (catalogueAfterGuide)
        {
            var (count, around) = RenderedFrame.Difference(login, loginAfterGuide);
            Assert.True(count == 0, $"{count} pixels of the login screen differ after the guide, within {around}");
            (count, around) = RenderedFrame.Difference(catalogue, catalogueAfterGuide);
            Assert.True(count == 0, $"{count} pixels of the catalogue differ after the guide, within {around}");
        }

        Assert.Empty(emboldened);
    }

    /// <summary>
    /// The login screen and then the signed-in user's catalogue at a new start of the app (no font loaded yet),
    /// with the guide shown and closed first or not at all; and the titles drawn in a lighter face emboldened
    /// rather than a face of the weight they ask.
    /// </summary>
    private static async Task<(WriteableBitmap Login, WriteableBitmap Catalogue, List<string> Emboldened)> DrawStartScreens(bool guide)
    {
        // Declared before the scene and so disposed after it: the scene runs from start to end on
        // these fonts.
        using var fonts = new FreshFonts();

        // The rows' picture addresses are read against this start's shop.
        BuiltInData.Reset();
        await using var scene = await RequestScene.StartAsync(guideSeen: !guide);
        await ShopCatalogue.ServePictures(scene.Shop.Server);
        var next = scene.Element<Button>(Guide, "NextButton");
        // Without the guide the loop is skipped. With it, Next is clicked until the guide hides,
        // so the number of pages isn't fixed here.
        while (guide && scene.Element<Control>(Guide, Guide).IsVisible)
        {
            scene.Click(next);
        }

        // Whatever slides or fades at the start runs out before each frame is taken.
        scene.Scope.Advance(TimeSpan.FromSeconds(1));
        // Single makes the test fail if the brand title is missing or doubled, rather than check
        // the wrong text.
        var title = scene.Element<Control>("Login", "Login").GetVisualDescendants().OfType<TextBlock>().Single(t => t.Classes.Contains("auth-brand-title"));
        var login = RenderedFrame.Capture(scene.Window);
        CatalogueRenderingTests.Save(scene.Window, $"login-{(guide ? "after-guide" : "without-guide")}.png");

        // The pointer rests on the page's margin in both starts, not where the guide's Next button left it, over a row.
        scene.Window.MouseMove(new Point(4, 360));
        // The profile source is replaced before the user is set, so that the sign-in finds this
        // profile.
        UserProfile.FetchProfile = () => Task.FromResult<Profile?>(RequestScene.FullProfile());
        await UserProfile.UpdateUserAsync(new FakeUser());
        ViewsController.Open(ViewType.CATALOG);
        scene.Settle();
        // The list is made once, so the rows waited for are the same ones whose titles are checked
        // at the end.
        var rows = scene.Element<Control>("Catalog", "ContentList").GetVisualDescendants().OfType<Button>().Where(b => b.Name == "ListItem" && b.IsEffectivelyVisible).ToList();
        Assert.NotEmpty(rows);
        // A frame taken while a row still shows the placeholder picture would differ by timing
        // alone, so every visible row must have its own picture first.
        Assert.True(scene.RunUntil(() => rows.All(r => global::UI.ElementExtensions.Query<Border>(r, "Image")!.GetBackgroundImage() != NoPicture.Bitmap)));
        scene.Scope.Advance(TimeSpan.FromSeconds(1));
        var catalogue = RenderedFrame.Capture(scene.Window);
        CatalogueRenderingTests.Save(scene.Window, $"catalogue-{(guide ? "after-guide" : "without-guide")}.png");
        List<TextBlock> titles = [title, .. rows.Select(row => global::UI.ElementExtensions.Query<TextBlock>(row, "Name")!)];
        // The spread builds the list now, while the scene and its text layouts still exist; a lazy
        // query would run after both were disposed.
        return (login, catalogue, [.. titles.SelectMany(Emboldened)]);
    }

    /// <summary>
    /// Looks at the typeface each shaped run was really drawn with. A run is reported if its face
    /// is simulated or lighter than asked: SemiBold is 600, so a Regular face of 400 is listed even
    /// without simulation. A heavier face passes, and a title drawn in several runs can be listed
    /// more than once.
    /// </summary>
    private static IEnumerable<string> Emboldened(TextBlock text) =>
        from line in text.TextLayout.TextLines
        from run in line.TextRuns.OfType<ShapedTextRun>()
        let face = run.GlyphRun.GlyphTypeface
        where face.FontSimulations != FontSimulations.None || face.Weight < text.FontWeight
        select $"'{text.Text}' asks {text.FontWeight}, drawn in {face.FamilyName} {string.Join(" ", face.FaceNames.Values)} ({face.FontSimulations})";

    /// <summary>
    /// Gives one value per dot in the container's order, so page two reads false, true, false,
    /// false.
    /// </summary>
    private static List<bool> Dots(RequestScene scene) =>
        [.. scene.Element<Panel>(Guide, "DotsContainer").Children.Select(d => d.Classes.Contains(ImageDots.SELECTED_CLASS_NAME))];
}
