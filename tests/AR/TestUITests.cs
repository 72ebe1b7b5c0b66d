/*
 * Drives the TestUI development scene through its real controls. Each test builds an ARSceneRig
 * that registers the development scenes before loading TestUI, then acts on named elements and
 * checks the outcome in element visibility, the log and the wheel customizer. The disc material
 * lives in shared assets rather than in the scene, so the second test can follow one material
 * object across a restart.
 */
using AR;
using AR.Development;
using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using Engine.Graphics;
using Engine.Runtime;
using Engine.UI;
using KorvaltAR.Tests.Support;
using MainScene.Initializers;
using LogLevel = Engine.Runtime.LogLevel;

namespace KorvaltAR.Tests.AR;

public sealed class TestUITests
{
    [AvaloniaFact]
    public void A_press_on_the_touch_area_scans_at_once_and_the_placed_wheel_brings_the_add_wheel_button()
    {
        using var rig = new ARSceneRig(beforeLoad: DevelopmentScenes.Register, loadScene: DevelopmentScenes.TestUI);
        Assert.False(ARSceneRig.Shown("AddWheelButton"));
        Assert.False(WheelScene.SpawnManager.IsScanningForWheels);

        // No plane is waited for: the press starts the scan, which places the sample picture's wheel.
        TestWindow.Click(rig.Window, ARSceneRig.Element<Control>("TouchArea"));
        Assert.Contains("scanning for wheels and spawning them", rig.Scope.Log.Texts(LogLevel.Info));
        WheelScene.PlaceWheel(rig);
        rig.Settle();
        // The touch area and the add-wheel button take turns: the placed wheel swaps the first for
        // the second, and pressing the button swaps them back for another scan.
        Assert.False(ARSceneRig.Shown("TouchArea"));
        Assert.True(ARSceneRig.Shown("AddWheelButton"));

        rig.Click(ARSceneRig.Element<Button>("AddWheelButton"));
        Assert.True(ARSceneRig.Shown("TouchArea"));

        // Every element the screen and the detector look for is in the document, and the scan failed nowhere.
        Assert.DoesNotContain(rig.Scope.Log.Texts(LogLevel.Error), t => t.EndsWith(" is null", StringComparison.Ordinal) || t.StartsWith("Wheel scan", StringComparison.Ordinal));
    }

    [AvaloniaFact]
    public void The_sliders_size_and_colour_the_disc_and_the_disc_gets_its_colour_back_when_the_scene_ends()
    {
        using var rig = new ARSceneRig(beforeLoad: DevelopmentScenes.Register, loadScene: DevelopmentScenes.TestUI);
        var disc = WheelSceneAssets.Shared.DefaultDiscMaterial;
        // Read before a slider moves, because this is the colour the restart has to bring back.
        var defaultColor = disc.Color;

        ARSceneRig.Element<IntegerSlider>("SizeSlider").Value = 20;
        Assert.Equal(20, WheelScene.Customizer.CurrentDiscSize);
        Assert.Contains("Passed value 20", rig.Scope.Log.Texts(LogLevel.Info));

        rig.Click(ARSceneRig.Element<Button>("ChangeColorButton"));
        Assert.True(ARSceneRig.Shown("ColorCustomizationPanel"));
        Assert.False(ARSceneRig.Shown("SizeCustomizationPanel"));
        ARSceneRig.Element<FloatSlider>("ColorSlider_V").Value = 1;
        ARSceneRig.Element<FloatSlider>("ColorSlider_S").Value = 1;
        // Hue shows only once saturation and value are above zero. With both at 1, hue 1/3 gives
        // pure green, (0, 1, 0).
        ARSceneRig.Element<FloatSlider>("ColorSlider_H").Value = 1f / 3;
        Assert.Equal(RgbaColor.FromHsv(1f / 3, 1, 1), disc.Color);
        Assert.Contains("new value 1", rig.Scope.Log.Texts(LogLevel.Info));
        rig.Click(ARSceneRig.Element<Button>("ChangeSizeButton"));
        Assert.True(ARSceneRig.Shown("SizeCustomizationPanel"));
        Assert.False(ARSceneRig.Shown("ColorCustomizationPanel"));

        // Restarting loads TestUI again, so the scene name stays the same while the ending scene
        // restores the colour.
        rig.Click(ARSceneRig.Element<Button>("RestartButton"));
        Assert.Equal(defaultColor, disc.Color);
        Assert.Equal(DevelopmentScenes.TestUI, SceneManager.ActiveScene!.Name);
        rig.Click(ARSceneRig.Element<Button>("ToMainSceneButton"));
        Assert.Equal(SceneNames.MainScene, SceneManager.ActiveScene!.Name);
    }
}
