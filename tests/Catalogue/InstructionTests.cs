using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using Engine.Runtime;
using Engine.Services;
using Engine.UI;
using KorvaltAR.Documents;
using Languages;
using MainScene.DataSets;
using MainScene.Initializers;
using Views;

namespace KorvaltAR.Tests.Catalogue;

public sealed class InstructionTests
{
    private const string Guide = "InstructionCard";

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
        Assert.Same(scene.Controller<InstructionViewController>(), ViewsController.CurrentlyOpened);
        Assert.Equal(PageOne[0], scene.Element<TextBlock>(Guide, "InfoText").Text);
        Assert.Equal([true, false, false, false], Dots(scene));
        var pictures = new List<object?> { scene.Element<Border>(Guide, "Image").GetBackgroundImage() };

        for (var page = 2; page <= 4; page++)
        {
            scene.Click(scene.Element<Button>(Guide, "NextButton"));
            pictures.Add(scene.Element<Border>(Guide, "Image").GetBackgroundImage());
            Assert.Equal(Enumerable.Range(1, 4).Select(i => i == page), Dots(scene));
        }

        Assert.All(pictures, Assert.NotNull);
        Assert.Equal(4, pictures.Distinct().Count());
        Assert.False(SettingsStore.HasKey("Instruction"));
        scene.Click(scene.Element<Button>(Guide, "NextButton"));

        Assert.False(root.IsVisible);
        Assert.Equal("Viewed", SettingsStore.GetString("Instruction"));
        scene.Load();
        Assert.False(scene.Element<Control>(Guide, Guide).IsVisible);
        Assert.IsNotType<InstructionViewController>(ViewsController.CurrentlyOpened);
    }

    [AvaloniaFact]
    public async Task The_page_follows_the_language_and_a_reopened_guide_starts_again_on_its_first_page()
    {
        await using var scene = await RequestScene.StartAsync(guideSeen: false);
        var next = scene.Element<Button>(Guide, "NextButton");
        scene.Click(next);

        Localization.ChangeLanguage(Localization.Language.FR);
        scene.Settle();
        Assert.Equal("Touchez « Voir en AR » et visez votre voiture : l'application trouve le sol, puis la roue", scene.Element<TextBlock>(Guide, "InfoText").Text);
        Assert.Equal("Suivant", next.Content);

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
            scene.Settle();
            widths.Add(scene.Element<Control>(Guide, "GuideCard").Bounds.Width);
            CatalogueRenderingTests.Save(scene.Window, $"guide-{width}x{height}-{page}.png");
            scene.Click(scene.Element<Button>(Guide, "NextButton"));
        }

        Assert.Single(widths.Distinct());
        Assert.True(widths[0] <= width, $"the guide is {widths[0]} wide in a window of {width}");
    }

    [AvaloniaFact]
    public async Task A_guide_without_pages_is_not_opened_at_the_first_start()
    {
        await using var scene = await RequestScene.StartAsync(guideSeen: false);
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

    private static List<bool> Dots(RequestScene scene) =>
        [.. scene.Element<Panel>(Guide, "DotsContainer").Children.Select(d => d.Classes.Contains(ImageDots.SELECTED_CLASS_NAME))];
}
