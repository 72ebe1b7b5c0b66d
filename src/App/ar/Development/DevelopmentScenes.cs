/*
 * Registers four development scenes by name and builds each one in code, passing components to one
 * another through constructors. The order inside a builder is therefore its dependency order: the
 * UI document and the camera manager exist before the image processor, and the processor before
 * whatever uses its wheels. Two scenes share the AddCamera and CameraImageProcessor path; the
 * model download scene has only a plain Camera, and the web camera scene only a preview control.
 * No builder keeps state in this class, but the AR test scene takes its assets from
 * WheelSceneAssets.Shared.
 */
using System.Numerics;
using AR.OpenCV;
using AR.PlaneDetection;
using Avalonia.Controls;
using Engine.Models;
using Engine.AR;
using Engine.Graphics;
using Engine.Runtime;
using Engine.UI;
using KorvaltAR.Development;
using MainScene;
using MainScene.Initializers;
using Tools;
using UI;

namespace AR.Development;

/// <summary>
/// The development scenes: reached only through the command-line switch, never from a production screen.
/// Each holds its own camera and detector, so nothing of them is shared with a running wheel scan.
/// </summary>
public static class DevelopmentScenes
{
    public const string CameraTest = "CameraTest";

    public const string TestUI = "TestUI";

    public const string TestModelDownloading = "TestModelDownloading";

    public const string WebCamera = "WebCamera";

    /// <summary>
    /// Must hold the same names that Register passes on: a scene added in just one place is either
    /// listed without a builder or registered without being listed.
    /// </summary>
    public static IReadOnlyList<string> Names { get; } = [CameraTest, TestUI, TestModelDownloading, WebCamera];

    public static void Register()
    {
        SceneManager.Register(CameraTest, BuildCameraTestScene);
        SceneManager.Register(TestUI, BuildTestUIScene);
        SceneManager.Register(TestModelDownloading, BuildTestModelDownloadingScene);
        SceneManager.Register(WebCamera, BuildWebCameraScene);
    }

    private static void BuildCameraTestScene(Scene scene)
    {
        Scenes.AddAppSettings(ScreenOrientationSetting.ScreenOrientation.LANDSCAPE);
        var document = new GameObject("UIDocument").AddComponent(new UIDocument(() => new CameraTestDocument()));
        var cameraManager = AddCamera();
        // With debug on, the processor's Awake looks up "DebugImage" in this document, shows it
        // and gives it to the wheel detector.
        var processor = new GameObject("CameraImageProcessor").AddComponent(new CameraImageProcessor(cameraManager, document, debug: true));
        new GameObject("CameraTest").AddComponent(new CameraTest(document, processor));
    }

    /// <summary>The AR scene's session, planes, detector, spawn manager and customizer, driven by the test screen.</summary>
    private static void BuildTestUIScene(Scene scene)
    {
        // The wheel's screen point depends on landscape: in another orientation the processor
        // returns (0, 0) for each circle.
        Scenes.AddAppSettings(ScreenOrientationSetting.ScreenOrientation.LANDSCAPE);
        new GameObject("CoroutineHandler").AddComponent(new CoroutineHandler());
        var document = new GameObject("UIDocument").AddComponent(new UIDocument(() => new TestUIDocument()));
        var session = new GameObject("AR Session").AddComponent(new ARSession());
        var cameraManager = AddCamera();
        var trackables = new GameObject("Trackables");
        var planeManager = Scenes.AddPlaneManager(trackables, cameraManager);
        var raycastManager = trackables.AddComponent(new ARRaycastManager(planeManager));
        var planesManager = new GameObject("ARPlanesManager").AddComponent(new ARPlanesManager(raycastManager, planeManager, session));
        // With debug off, the processor hides "DebugImage" and its detector gets neither the image
        // nor the label.
        var processor = new GameObject("CameraImageProcessor").AddComponent(new CameraImageProcessor(cameraManager, document, debug: false));
        var assets = WheelSceneAssets.Shared;
        var spawnManager = new GameObject("WheelSpawnManager").AddComponent(new WheelSpawnManager(processor, planesManager, assets.WheelTemplate, assets.RedSphere, assets.GreenSphere));
        var customizer = new GameObject("WheelCustomizer").AddComponent(new WheelCustomizer(spawnManager, assets));
        // The customizer and the models manager need each other; the manager takes the customizer
        // in its constructor, so the other direction can only be set afterwards, through the
        // property.
        customizer.VisualModelsManager = new GameObject("VisualModelsManager").AddComponent(new VisualModelsManager(new ModelLoaderOptions(), customizer));
        // The last argument is the string constant TestUI, the scene's name, while the TestUI
        // after "new" is the component type.
        new GameObject("TestUI").AddComponent(new TestUI(document, customizer, spawnManager, assets.DefaultDiscMaterial, TestUI));
    }

    /// <summary>The model of Development:TestModelUrl, 1.5 m in front of the camera.</summary>
    private static void BuildTestModelDownloadingScene(Scene scene)
    {
        Scenes.AddAppSettings(ScreenOrientationSetting.ScreenOrientation.LANDSCAPE);
        var camera = new GameObject("Main Camera");
        camera.AddComponent(new Camera());
        var parent = new GameObject("Models");
        // The loaded model is parented here without keeping its world position, so moving this
        // object moves the model.
        parent.Transform.Position = new Vector3(0, 0, 1.5f);
        var part1 = new Material("Part1") { Color = new RgbaColor(0.8f, 0.1f, 0.1f), Metallic = 0.6f, Glossiness = 0.7f };
        // A missing address still builds the scene: null becomes an empty string, the download
        // logs an error and no model appears. Part1 replaces the loaded material named "part 1".
        new GameObject("TestModelDownloading").AddComponent(new TestModelDownloading(Config.Current.Development.TestModelUrl, parent, part1));
    }

    private static void BuildWebCameraScene(Scene scene)
    {
        Scenes.AddAppSettings(ScreenOrientationSetting.ScreenOrientation.LANDSCAPE);
        var document = new GameObject("UIDocument").AddComponent(new UIDocument(() => new WebCameraDocument()));
        var root = document.RootVisualElement;
        // The devices are counted once, while the scene is built, so a camera connected later
        // leaves the notice as it is.
        root.MapFieldToUI<Control>("NoCamera").SetActive(VideoDevices.List().Count == 0);
        new GameObject("WebCamera").AddComponent(new WebCameraPreview(root.MapFieldToUI<Image>("Surface")!));
    }

    /// <summary>The configured camera source behind the scene's main camera.</summary>
    private static ARCameraManager AddCamera()
    {
        var cameraObject = new GameObject("ARCamera");
        cameraObject.AddComponent(new Camera());
        // Callers share this one manager within their scene; CameraImageProcessor throws if it is
        // null.
        return Scenes.AddCameraManager(cameraObject);
    }
}
