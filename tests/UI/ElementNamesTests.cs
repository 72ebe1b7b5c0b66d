using System.Text.RegularExpressions;
using AR;
using AR.Development;
using AR.PlaneDetection;
using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using Engine.AR;
using Engine.Runtime;
using Engine.UI;
using KorvaltAR.ARScene;
using KorvaltAR.Development;
using KorvaltAR.Documents;
using KorvaltAR.Templates;
using KorvaltAR.Tests.AR;
using KorvaltAR.Tests.Catalogue;
using KorvaltAR.Tests.LanguageTable;
using MainScene;
using MainScene.DataSets;
using MainScene.Initializers;
using ModelManagers;
using Views;
using ARViewsInitializer = AR.Initializers.ViewsInitializer;
using ARViewsInitializerData = AR.Initializers.ViewsInitializerData;

namespace KorvaltAR.Tests.UI;

/// <summary>
/// Each screen of both scenes and of the development scenes, built from its real document, finds every element it
/// looks up with the shared lookup: a renamed element would otherwise leave a dead button and one error line. The
/// misses are read from that line, so the table names no element a screen wants, only any it may go without. The
/// elements found by the plain query ("LoaderCircles", "TouchArea", "BlackPlane") may be missing and write no line.
/// </summary>
public sealed partial class ElementNamesTests
{
    private static readonly ScreenRow[] Table =
    [
        Screen("busy panel", typeof(MainSceneDocument), d => new LoaderPanelPopupViewController(d)),
        Screen("bottom bar", typeof(MainSceneDocument), d => new BottomBarViewController(d)),
        Screen("login with its e-mail, phone and code forms", typeof(MainSceneDocument), d => new LoginViewController(d, null)),
        Screen("registration with its e-mail, phone and code forms", typeof(MainSceneDocument), d => new RegistrationViewController(d, null)),
        Screen("catalogue", typeof(MainSceneDocument), d => new CatalogListViewController(d, Templates("CatalogItemTemplate", () => new CatalogItemTemplate()))),
        Screen("catalogue row", typeof(CatalogItemTemplate), d => new CatalogListItemViewController().SetVisualElement(d.RootVisualElement)),
        Screen("card with a disc and a brake system", typeof(MainSceneDocument), OpenCard),
        Screen("account with its code popup", typeof(MainSceneDocument), d => new AccountViewController(d)),
        Screen("company information", typeof(MainSceneDocument), d => new CompanyInfoViewController(d, Templates(ImageDots.TEMPLATE_NAME, () => new ImageDot()), BuiltInData.AboutCompanyImages)),
        Screen("first-run guide", typeof(MainSceneDocument), d => new InstructionViewController(d, BuiltInData.Instructions.Instructions, Templates(ImageDots.TEMPLATE_NAME, () => new ImageDot()))),
        Screen("personal-design request", typeof(MainSceneDocument), d => new PersonalDesignPopupViewController(d)),
        Screen("order request", typeof(MainSceneDocument), d => new PlaceOrderViewController(d)),
        Screen("main-scene message", typeof(MainSceneDocument), d => new MessageViewController(d)),
        Screen("language choice", typeof(MainSceneDocument), d => new LanguageSelectPopupViewController(d, Templates("LanguageChoiceButton", () => new LanguageChoiceButton()))),
        Screen("yes/no question", typeof(MainSceneDocument), d => new UserConfirmationPopupViewController(d)),
        Screen("main-scene layers", typeof(MainSceneDocument), d => MainSceneStartUp(d).GetSortingLayers()),
        Screen("right panel with its colour and size screens", typeof(ARSceneDocument), d => new RightSlidingPanelViewController(d, Customizer(d))),
        Screen("brake-system warning", typeof(ARSceneDocument), d => new ARWarningPopupViewController(d)),
        Screen("model list", typeof(ARSceneDocument), d => new LeftSlidingPanelViewController(d, new VisualTreeAsset("ARItemTemplate", () => new ARItemTemplate()))),
        Screen("model list row", typeof(ARItemTemplate), d => new ARItemViewController().SetVisualElement(d.RootVisualElement)),
        Screen("bottom buttons with the photo message", typeof(ARSceneDocument), d => new BottomButtonsPanelViewController(d)),
        Screen("model loading", typeof(ARSceneDocument), d => new ModelLoadingPopupViewController(d)),
        Screen("tutorial", typeof(ARSceneDocument), d => new TutorialViewController(d, TutorialAnimations.Loader, TutorialAnimations.SurfaceScanning)),
        Screen("AR message", typeof(ARSceneDocument), d => new MessageViewController(d)),
        Screen("no-camera message", typeof(ARSceneDocument), d => new NoCameraImageMessage(d)),
        Screen("AR layers", typeof(ARSceneDocument), d => ARStartUp(d).GetSortingLayers()),
        Screen("detector's debug view", typeof(ARSceneDocument), d => new GameObject("CameraImageProcessor").AddComponent(new CameraImageProcessor(Camera(), d, debug: true))),
        DevelopmentScene("detector tuning", typeof(CameraTestDocument), DevelopmentScenes.CameraTest),
        DevelopmentScene("customizer test", typeof(TestUIDocument), DevelopmentScenes.TestUI),
        DevelopmentScene("camera preview", typeof(WebCameraDocument), DevelopmentScenes.WebCamera),
    ];

    public static TheoryData<string> Screens => [.. Table.Select(r => r.Screen)];

    [AvaloniaTheory]
    [MemberData(nameof(Screens))]
    public void A_screen_built_from_its_document_finds_every_element_it_looks_up(string screen)
    {
        var row = Table.Single(r => r.Screen == screen);
        var errors = row.Scene is null ? BuildScreen(row) : LoadScene(row);

        var misses = errors.Select(t => MissLine().Match(t)).Where(m => m.Success).Select(m => m.Groups["element"].Value);
        Assert.Empty(misses.Except(row.MayBeMissing.Select(m => m.Element)));
    }

    private static List<string> BuildScreen(ScreenRow row)
    {
        using var languages = new LanguageTableScope();
        Languages.Localization.Initialize(File.ReadAllText(Scenes.LanguageTablePath));
        Managers.Initialize(BuiltInData.WheelDiscs, BuiltInData.BrakeSystems);
        var document = new GameObject("UIDocument").AddComponent(new UIDocument(() => (Control)Activator.CreateInstance(row.Document)!));
        languages.Engine.Log.Clear();

        row.Build!(document);
        return [.. languages.Engine.Log.Texts(LogLevel.Error)];
    }

    private static List<string> LoadScene(ScreenRow row)
    {
        using var rig = new ARSceneRig(beforeLoad: DevelopmentScenes.Register, loadScene: row.Scene!);
        Assert.IsType(row.Document, ARSceneRig.Root);
        return [.. rig.Scope.Log.Texts(LogLevel.Error)];
    }

    // The line the shared lookup writes for an element it doesn't find: "{kind} {name} is null".
    [GeneratedRegex(@"^(?<element>\w+ \S*) is null$")]
    private static partial Regex MissLine();

    private static ScreenRow Screen(string screen, Type document, Action<UIDocument> build, params MayBeMissing[] mayBeMissing) =>
        new(screen, document, build, null, mayBeMissing);

    /// <summary>A development scene, whose screen is built by the scene itself over the document it makes.</summary>
    private static ScreenRow DevelopmentScene(string screen, Type document, string scene, params MayBeMissing[] mayBeMissing) =>
        new(screen, document, null, scene, mayBeMissing);

    // A parameter row's labels are looked up when the card shows a product; between them the two kinds fill every row.
    private static void OpenCard(UIDocument document)
    {
        var card = new CardViewController(document, Templates(ImageDots.TEMPLATE_NAME, () => new ImageDot()));
        card.Open(Products.Disc(1));
        card.Open(Products.Brake(2));
    }

    private static UxmlTemplatesSO Templates(string name, Func<Control> template) => new([new VisualTreeAsset(name, template)]);

    private static ViewsInitializer MainSceneStartUp(UIDocument document)
    {
        var none = new UxmlTemplatesSO([]);
        return new ViewsInitializer(new ViewsInitializerData
        {
            UIDocument = document,
            InstructionSO = BuiltInData.Instructions,
            CatalogTemplates = none,
            CardTemplates = none,
            LanguageSelectPopupTemplates = none,
            InstructionTemplates = none,
            CompanyInfoTemplates = none,
        });
    }

    private static ARViewsInitializer ARStartUp(UIDocument document) => new(new ARViewsInitializerData
    {
        UIDocument = document,
        LoaderAnimationSO = TutorialAnimations.Loader,
        SurfaceScanningAnimationSO = TutorialAnimations.SurfaceScanning,
    });

    private static ARCameraManager Camera() => new(new PictureCameraSource(Scenes.SampleCameraPicturePath));

    /// <summary>The AR scene's customizer over its spawn manager, not in a scene: the panels only subscribe to it.</summary>
    private static WheelCustomizer Customizer(UIDocument document)
    {
        var planes = new ARPlaneManager();
        var planesManager = new ARPlanesManager(new ARRaycastManager(planes), planes, new ARSession());
        var assets = WheelSceneAssets.Shared;
        var spawnManager = new WheelSpawnManager(new CameraImageProcessor(Camera(), document), planesManager, assets.WheelTemplate);
        return new WheelCustomizer(spawnManager, assets);
    }

    /// <summary>An element, as its miss line names it ("Button AppleButton"), that a screen may go without, and why.</summary>
    private sealed record MayBeMissing(string Element, string Reason);

    /// <summary>
    /// A screen, the document it is built from, and either how its scene's start-up builds it or the development
    /// scene that builds it; with the elements it may go without.
    /// </summary>
    private sealed record ScreenRow(string Screen, Type Document, Action<UIDocument>? Build, string? Scene, MayBeMissing[] MayBeMissing);
}
