using AppSettings;
using AppSettings.Android;
using AR;
using AR.PlaneDetection;
using Backend;
using Engine.AR;
using Engine.Graphics;
using Engine.Models;
using Engine.Runtime;
using Engine.Services;
using Engine.UI;
using KorvaltAR.Documents;
using KorvaltAR.Templates;
using MainScene.DataSets;
using Tools;
using UI;

namespace MainScene.Initializers;

/// <summary>The scenes' data: which objects each scene holds, with which components and assets.</summary>
public static class Scenes
{
    public static void Register()
    {
        // The builders are handed over as delegates, so SceneManager decides when one runs.
        SceneManager.Register(SceneNames.MainScene, BuildMainScene);
        SceneManager.Register(SceneNames.AR, BuildARScene);
    }

    /// <summary>Pixels a finger travels from where it went down before a move becomes a category swipe.</summary>
    private const float SwipeRange = 120;

    public static string LanguageTablePath => Path.Combine(AppPaths.AssetsDirectory, "Localization", "Localization.csv");

    private static void BuildMainScene(Scene scene)
    {
        AddAppSettings(ScreenOrientationSetting.ScreenOrientation.PORTRAIT);
        var withLaterLayouts = !ViewsInitializer.BuildsScreensAfterFirstFrame;
        var document = new GameObject("UIDocument").AddComponent(new UIDocument(() => new MainSceneDocument(withLaterLayouts)));
        var noTemplates = new UxmlTemplatesSO([]);
        var dotTemplates = new UxmlTemplatesSO([new VisualTreeAsset("ImageDot", () => new ImageDot())]);
        var dataUpdateManager = new GameObject("DataUpdateManager").AddComponent(new DataUpdateManager());
        var swipeInputManager = new GameObject("SwipeInputManager").AddComponent(new SwipeInputManager(SwipeRange));
        var viewsInitializer = new GameObject("ViewsInitializer").AddComponent(new ViewsInitializer(new ViewsInitializerData
        {
            UIDocument = document,
            DataUpdateManager = dataUpdateManager,
            SwipeInputManager = swipeInputManager,
            InstructionSO = BuiltInData.Instructions,
            CatalogTemplates = new UxmlTemplatesSO([new VisualTreeAsset("CatalogItemTemplate", () => new CatalogItemTemplate())]),
            CardTemplates = dotTemplates,
            LanguageSelectPopupTemplates = new UxmlTemplatesSO([new VisualTreeAsset("LanguageChoiceButton", () => new LanguageChoiceButton())]),
            InstructionTemplates = dotTemplates,
            CompanyInfoTemplates = dotTemplates,
            AboutCompanyImages = BuiltInData.AboutCompanyImages,
        }));
        new GameObject("ManagersInitializer").AddComponent(
            new ManagersInitializer(viewsInitializer, BuiltInData.WheelDiscs, BuiltInData.BrakeSystems, ReadLanguageTable()));
    }

    /// <summary>The picture that the "sample" camera source shows: a car from the side.</summary>
    public static string SampleCameraPicturePath => Path.Combine(AppPaths.AssetsDirectory, "AR", "sample-car.png");

    /// <summary>
    /// The metres that the sample picture's height spans at its car's wheel. That wheel, 176 of the picture's 480
    /// rows across (tools/make-sample-picture.cs), is taken as the wheel placed on it: a 21-inch disc on a
    /// profile-30 tyre, 0.726 m across. The picture is drawn whole and the view's camera spans its height, so this
    /// holds at any window shape.
    /// </summary>
    private const float SampleCameraViewHeight = 0.7264f * 480 / 176;

    /// <summary>The sample car's front wheel in its picture: its radius, and its centre's rows right of and below the picture's centre.</summary>
    private const float SampleWheelRadius = 88;
    private const float SampleWheelRight = 160;
    private const float SampleWheelBelow = 132;

    /// <summary>How far the placed wheel's centre stands behind its outer face, which is what a picture of a car shows: half the tyre's width.</summary>
    private const float WheelFaceDepth = 0.115f;

    /// <summary>The configured camera source: the sample picture, a picture or video file, or a webcam.</summary>
    internal static ARCameraManager AddCameraManager(GameObject cameraObject)
    {
        var camera = Config.Current.Camera;
        return cameraObject.AddComponent(new ARCameraManager(
            CameraSource.FromSettings(camera.Source, camera.Path, camera.Device, SampleCameraPicturePath, camera.FieldOfView, SampleCameraViewHeight)));
    }

    /// <summary>
    /// The plane detector at the distance of what the camera shows: for the sample car, where the wheel placed on
    /// its wheel shows that wheel's outline; otherwise the AR setting's.
    /// </summary>
    internal static ARPlaneManager AddPlaneManager(GameObject trackables, ARCameraManager camera) =>
        trackables.AddComponent(new ARPlaneManager(camera.SubjectDistance is { } distance ? SamplePlaneDistance(distance) : Config.Current.AR.PlaneDistance));

    /// <summary>
    /// Where the wheel placed on the sample car's front wheel shows that wheel's width and height, given the
    /// distance at which its outer face alone would. The sample is flat, but the view draws the placed wheel in
    /// perspective: off the picture's centre it shows the tyre's tread beside the face, so it stands a little
    /// further back than its face's distance plus the face depth. A wheel of radius r rows whose centre lies c
    /// rows off the picture's centre (more than r), at depth u with its faces h before and behind it, spans
    /// 2u (c h + r s) / (u² - h²) rows, s being the face's distance; that equals the car wheel's 2r at the root
    /// below. The mean of the wheel's offsets to the right and down balances its width against its height.
    /// </summary>
    private static float SamplePlaneDistance(float faceDistance)
    {
        const float r = SampleWheelRadius;
        const float c = (SampleWheelRight + SampleWheelBelow) / 2;
        const float h = WheelFaceDepth;
        var b = (c * h) + (r * faceDistance);
        return (b + MathF.Sqrt((b * b) + (4 * r * r * h * h))) / (2 * r);
    }

    private static void BuildARScene(Scene scene)
    {
        AddAppSettings(ScreenOrientationSetting.ScreenOrientation.LANDSCAPE);
        new GameObject("CoroutineHandler").AddComponent(new CoroutineHandler());
        var document = new GameObject("UIDocument").AddComponent(new UIDocument(() => new ARSceneDocument()));
        var session = new GameObject("AR Session").AddComponent(new ARSession());
        var cameraObject = new GameObject("ARCamera");
        cameraObject.AddComponent(new Camera());
        var cameraManager = AddCameraManager(cameraObject);
        var trackables = new GameObject("Trackables");
        var planeManager = AddPlaneManager(trackables, cameraManager);
        var raycastManager = trackables.AddComponent(new ARRaycastManager(planeManager));
        var planesManager = new GameObject("ARPlanesManager").AddComponent(new ARPlanesManager(raycastManager, planeManager, session));
        new GameObject("WheelMovement").AddComponent(new WheelMovement(planesManager, document));
        var imageProcessor = new GameObject("CameraImageProcessor").AddComponent(
            new CameraImageProcessor(cameraManager, document, Config.Current.Detector.Debug));
        var wheelAssets = WheelSceneAssets.Shared;
        var wheelSpawnManager = new GameObject("WheelSpawnManager").AddComponent(new WheelSpawnManager(
            imageProcessor, planesManager, wheelAssets.WheelTemplate, wheelAssets.RedSphere, wheelAssets.GreenSphere, Config.Current.Detector.Debug));
        var wheelCustomizer = new GameObject("WheelCustomizer").AddComponent(new WheelCustomizer(wheelSpawnManager, wheelAssets));
        var visualModelsManager = new GameObject("VisualModelsManager").AddComponent(new VisualModelsManager(new ModelLoaderOptions(), wheelCustomizer));
        wheelCustomizer.VisualModelsManager = visualModelsManager;
        new GameObject("ViewsInitializer").AddComponent(new AR.Initializers.ViewsInitializer(new AR.Initializers.ViewsInitializerData
        {
            UIDocument = document,
            ARItemTemplate = new VisualTreeAsset("ARItemTemplate", () => new KorvaltAR.ARScene.ARItemTemplate()),
            LoaderAnimationSO = TutorialAnimations.Loader,
            SurfaceScanningAnimationSO = TutorialAnimations.SurfaceScanning,
            WheelCustomizer = wheelCustomizer,
            WheelSpawnManager = wheelSpawnManager,
            VisualModelsManager = visualModelsManager,
        }));
    }

    /// <summary>Frame rate, screen orientation and the back key; the back key's object is kept from the first scene on.</summary>
    internal static void AddAppSettings(ScreenOrientationSetting.ScreenOrientation orientation)
    {
        // Each call adds three new objects to the scene, so a builder calls this once.
        new GameObject("FPSSettings").AddComponent(new FPSSettings(60));
        new GameObject("ScreenOrientationSetting").AddComponent(new ScreenOrientationSetting(orientation));
        new GameObject("AndroidSettings").AddComponent(new AndroidSettings());
    }

    /// <summary>
    /// A null result is passed on unchanged through ManagersInitializer to Localization.Initialize.
    /// </summary>
    private static string? ReadLanguageTable() => BuiltInData.ReadAsset(LanguageTablePath, "Language table");
}
