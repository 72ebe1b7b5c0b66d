/*
 * Checks single pixels of composed frames, the GL picture with the documents over it, for the
 * binary sample, the placed wheel and a downloaded disc. Each test registers the development
 * scenes before loading, starts the rig in one of them and then creates a GL rig of 1280 by 720,
 * the size its fixed pixel positions assume. It brings the scene to the wanted state, runs frames
 * so that state is drawn, and only then composes the window.
 */
using AR;
using AR.Development;
using AR.OpenCV;
using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using Engine.AR;
using Engine.Runtime;
using KorvaltAR.Tests.Support;
using MainScene;
using SkiaSharp;
using LogLevel = Engine.Runtime.LogLevel;

namespace KorvaltAR.Tests.AR;

/// <summary>
/// The development scenes drawn as the window shows them, the 3D view (off screen on Mesa's GL) under their
/// documents; the frames are kept under /tmp for a look by eye.
/// </summary>
[Trait("Category", "GL")]
public sealed class DevelopmentScenesRenderingTests
{
    [AvaloniaFact]
    public void The_tuning_screen_shows_the_binary_sample_with_its_wheel_beside_the_sliders()
    {
        using var rig = new ARSceneRig(beforeLoad: DevelopmentScenes.Register, loadScene: DevelopmentScenes.CameraTest);
        using var gl = new GlRig(1280, 720);
        var screen = SceneManager.ActiveScene!.FindComponent<CameraTest>()!;
        screen.Slider("threshold")!.Value = 110;
        // The label is the sign that the threshold has been taken over; composing earlier could
        // catch the picture of the previous threshold.
        Assert.True(rig.Scope.RunUntil(() => ARSceneRig.Element<TextBlock>("DebugLabel").Text == "THRESH = 110"));
        rig.Scope.Frames(2);
        using var frame = WindowComposite.Of(gl, rig.Window);
        WindowComposite.Save(frame, "/tmp/development-camera-test.png");

        // The binary sky is white; the panel on the right is dark.
        Assert.Equal(SKColors.White, frame.GetPixel(60, 60));
        var panel = frame.GetPixel(1100, 700);
        Assert.True(panel.Red < 60 && panel.Green < 60 && panel.Blue < 60, $"{panel}");
    }

    [AvaloniaFact]
    public void The_AR_test_screen_places_the_wheel_on_the_sample_picture()
    {
        using var rig = new ARSceneRig(beforeLoad: DevelopmentScenes.Register, loadScene: DevelopmentScenes.TestUI);
        using var gl = new GlRig(1280, 720);
        TestWindow.Click(rig.Window, ARSceneRig.Element<Control>("TouchArea"));
        var wheel = WheelScene.PlaceWheel(rig);
        rig.Click(ARSceneRig.Element<Avalonia.Controls.Button>("ChangeColorButton"));
        rig.Scope.Frames(2);
        using var frame = WindowComposite.Of(gl, rig.Window);
        WindowComposite.Save(frame, "/tmp/development-test-ui.png");

        // The wheel's dark tyre covers the sample's wheel; the buttons' bar is at the bottom.
        var at = ARSceneRig.WindowPoint(wheel.Transform.Position);
        Assert.InRange(at.X, 820, 940);
        // 70 pixels to the right of the hub's centre falls on the tyre and not on the disc.
        var tyre = frame.GetPixel((int)at.X + 70, (int)at.Y);
        Assert.True(tyre.Red < 80, $"{tyre}");
    }

    [AvaloniaFact]
    public async Task The_model_download_test_shows_the_shops_disc_in_front_of_the_camera()
    {
        using var rig = new ARSceneRig(beforeLoad: DevelopmentScenes.Register, loadScene: DevelopmentScenes.WebCamera);
        using var gl = new GlRig(1280, 720);
        await using var server = await ShopServer.StartAsync(rig.Scope.Root);
        server.AddFile("/media/models/m10.fbx", File.ReadAllBytes(ModelLoads.SampleModel("m10.fbx")), DateTimeOffset.UnixEpoch);
        var previous = Config.Current;
        // Config.Current is shared by the whole process. It must point at the local server before
        // the download scene is loaded, and the finally block puts the old one back, or later
        // tests would be left with a server that has been disposed.
        Config.Current = new AppConfig
        {
            Shop = new ShopSettings { Host = server.Host, TrustAnchorFile = server.TrustAnchorFile },
            Development = { TestModelUrl = server.Url("/media/models/m10.fbx") },
        };
        try
        {
            // The scene's camera with the sample picture as its one device.
            new GameObject("SampleWebCamera").AddComponent(new WebCameraPreview(
                ARSceneRig.Element<Image>("Surface"), () => [new(0, "Sample")], _ => new PictureCameraSource(WheelPictures.SamplePicturePath)));
            ARSceneRig.Element<TextBlock>("NoCamera").IsVisible = false;
            rig.Scope.Frames(2);
            rig.Settle();
            // The braces dispose this frame before the scene changes.
            using (var webcam = WindowComposite.Of(gl, rig.Window))
            {
                WindowComposite.Save(webcam, "/tmp/development-webcam.png");
            }

            SceneManager.LoadScene(DevelopmentScenes.TestModelDownloading);
            var test = SceneManager.ActiveScene!.FindComponent<TestModelDownloading>()!;
            // The download runs beside the frames, hence the generous limit. IsCompleted is also
            // true for a failed task, so the await that follows is what brings a failure to light,
            // and the null check covers a load that ended without a model.
            Assert.True(rig.Scope.RunUntil(() => test.LoadTask is { IsCompleted: true }, frames: 3000));
            Assert.NotNull(await test.LoadTask!);
            rig.Scope.Frames(2);
            using var frame = WindowComposite.Of(gl, rig.Window);
            WindowComposite.Save(frame, "/tmp/development-model-download.png");
            Assert.DoesNotContain(rig.Scope.Log.Texts(LogLevel.Error), TestModelDownloadingTests.IsLoadFailure);

            // Something of the disc is drawn in the middle, where nothing else is.
            Assert.NotEqual(frame.GetPixel(20, 20), frame.GetPixel(640, 360));
        }
        finally
        {
            Config.Current = previous;
        }
    }
}
