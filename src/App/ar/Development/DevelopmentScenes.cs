using AR.OpenCV;
using Engine.AR;
using Engine.Graphics;
using Engine.Runtime;
using Engine.UI;
using KorvaltAR.Development;
using MainScene;
using MainScene.Initializers;
using Tools;

namespace AR.Development;

/// <summary>
/// The development scenes: reached only through the command-line switch, never from a production screen.
/// Each holds its own camera and detector, so nothing of them is shared with a running wheel scan.
/// </summary>
public static class DevelopmentScenes
{
    public const string CameraTest = "CameraTest";

    public static IReadOnlyList<string> Names { get; } = [CameraTest];

    public static void Register()
    {
        SceneManager.Register(CameraTest, BuildCameraTestScene);
    }

    private static void BuildCameraTestScene(Scene scene)
    {
        Scenes.AddAppSettings(ScreenOrientationSetting.ScreenOrientation.LANDSCAPE);
        var document = new GameObject("UIDocument").AddComponent(new UIDocument(() => new CameraTestDocument()));
        var cameraManager = AddCamera();
        var processor = new GameObject("CameraImageProcessor").AddComponent(new CameraImageProcessor(cameraManager, document, debug: true));
        new GameObject("CameraTest").AddComponent(new CameraTest(document, processor));
    }

    /// <summary>The configured camera source behind the scene's main camera.</summary>
    private static ARCameraManager AddCamera()
    {
        var camera = Config.Current.Camera;
        var cameraObject = new GameObject("ARCamera");
        cameraObject.AddComponent(new Camera());
        return cameraObject.AddComponent(
            new ARCameraManager(CameraSource.FromSettings(camera.Source, camera.Path, camera.Device, Scenes.SampleCameraPicturePath, camera.FieldOfView)));
    }
}
