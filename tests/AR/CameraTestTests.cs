/*
 * Checks the detector tuning screen: its sliders write to WheelTrackingParameters, and a running
 * scan loop picks the values up with a later frame. Each test loads the CameraTest scene through
 * an ARSceneRig, whose beforeLoad callback must register the development scenes first. Sliders are
 * then set or Restart is clicked, and the effect is read from the static parameters, the debug
 * image and the log. The loop runs as ScanTask, which stays unfinished while frames succeed and
 * ends when one fails.
 */
using System.Runtime.InteropServices;
using AR.Development;
using AR.OpenCV;
using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using Avalonia.Media;
using Avalonia.Media.Imaging;
using Engine.Runtime;
using Engine.UI;
using LogLevel = Engine.Runtime.LogLevel;

namespace KorvaltAR.Tests.AR;

public sealed class CameraTestTests
{
    [AvaloniaFact]
    public void A_moved_slider_reaches_the_next_analysed_frame_of_the_sample_picture()
    {
        using var rig = new ARSceneRig(beforeLoad: DevelopmentScenes.Register, loadScene: DevelopmentScenes.CameraTest);
        var screen = SceneManager.ActiveScene!.FindComponent<CameraTest>()!;
        var threshold = screen.Slider("threshold")!;
        Assert.True(ARSceneRig.Shown("DebugImage"));
        Assert.Equal((125f, 0f, 255f), (threshold.Value, threshold.LowValue, threshold.HighValue));
        Assert.Equal("threshold 125  (0 to 255)", LabelOf(threshold));

        // Nothing is analysed before the start delay.
        rig.Scope.Advance(CameraTest.ScanStartDelay - TimeSpan.FromMilliseconds(100));
        // Still 100 ms short of the start delay, so no analysis may have been logged yet.
        Assert.Equal(0, Analysed(rig));
        // Waits for two finished analyses, so that the debug image holds a picture made at
        // threshold 125 before its white pixels are counted.
        Assert.True(rig.Scope.RunUntil(() => Analysed(rig) >= 2));
        var before = WhitePixels();
        Assert.Equal("THRESH = 125", DebugLabel());

        threshold.Value = 90;
        Assert.Equal(90, WheelTrackingParameters.THRESH);
        Assert.Equal("threshold 90  (0 to 255)", LabelOf(threshold));
        // The count is taken after the slider has moved, and the wait is for a higher one, so the
        // debug view read next comes from an analysis that finished after the change.
        var seen = Analysed(rig);
        Assert.True(rig.Scope.RunUntil(() => Analysed(rig) > seen));
        Assert.Equal("THRESH = 90", DebugLabel());

        // A lower threshold lets more of the grey car through as white.
        Assert.True(WhitePixels() > before, $"{WhitePixels()} white pixels at 90, {before} at 125");
        // A finished task would mean that the loop has stopped, so this shows that it survived the
        // change of value.
        Assert.False(screen.ScanTask!.IsCompleted);
        Assert.DoesNotContain(rig.Scope.Log.Texts(LogLevel.Error), t => t.StartsWith("Detector tuning failed", StringComparison.Ordinal));
    }

    [AvaloniaFact]
    public void Values_outside_the_safe_bounds_are_clamped_and_every_frame_is_still_analysed()
    {
        // Left outside the bounds by code before the screen starts: the screen starts from the nearest safe value.
        using var rig = new ARSceneRig(
            beforeLoad: () =>
            {
                DevelopmentScenes.Register();
                // Both values are written straight to the static parameters, past any slider, and
                // lie on opposite sides of their bounds: 0 is raised to 1 and 400 is lowered to
                // 255 when the screen starts.
                WheelTrackingParameters.HOUGH_CIRCLE_PARA2 = 0;
                WheelTrackingParameters.THRESH = 400;
            },
            loadScene: DevelopmentScenes.CameraTest);
        var screen = SceneManager.ActiveScene!.FindComponent<CameraTest>()!;
        Assert.Equal((1.0, 255.0), (WheelTrackingParameters.HOUGH_CIRCLE_PARA2, WheelTrackingParameters.THRESH));
        Assert.Equal(255, screen.Slider("threshold")!.Value);

        // Before the first frame, so that the Hough search is built from the clamped values too.
        (string Slider, float Set, float Stored, Func<double> Value)[] cases =
        [
            ("SIGMA", 0, 0.1f, () => WheelTrackingParameters.SIGMA),
            ("HoughParam1", -5, 1, () => WheelTrackingParameters.HOUGH_CIRCLE_PARA1),
            ("HoughParam2", -3, 1, () => WheelTrackingParameters.HOUGH_CIRCLE_PARA2),
            ("MAX_Y_OFFSET", -1, 0, () => WheelTrackingParameters.MAX_WHEEL_Y_OFFSET),
            ("maxVal", 300, 255, () => WheelTrackingParameters.MAX_VAL),
            ("MIN_W_R", 250, 199, () => WheelTrackingParameters.MIN_WHEEL_R),
            ("MAX_W_R", 20, 200, () => WheelTrackingParameters.MAX_WHEEL_R),
        ];
        // The order of the cases matters for the last two. MIN_W_R set to 250 stops at 199, and
        // MAX_W_R set to 20 then stops at 200, one above the minimum just stored.
        foreach (var (name, set, stored, value) in cases)
        {
            var slider = screen.Slider(name)!;
            slider.Value = set;
            // The parameter is read through the delegate after the slider has been set. The small
            // tolerance is needed because 0.1f widened to double is not exactly 0.1.
            Assert.True(Math.Abs(value() - stored) < 1e-6, $"{name} set to {set} stored {value()}, not {stored}");
            // The slider must show the clamped value as well, or screen and detector would
            // disagree.
            Assert.Equal(stored, slider.Value, 5);
        }

        // The minimum radius now stands at 199: the maximum can't go below 200.
        Assert.Equal(200, WheelTrackingParameters.MAX_WHEEL_R);
        Assert.True(rig.Scope.RunUntil(() => Analysed(rig) >= 3));
        Assert.False(screen.ScanTask!.IsCompleted);
        Assert.DoesNotContain(rig.Scope.Log.Texts(LogLevel.Error), t => t.StartsWith("Detector tuning failed", StringComparison.Ordinal));
    }

    [AvaloniaFact]
    public void Restart_gives_threshold_127_and_the_detectors_defaults_and_a_slider_set_to_its_value_raises_nothing()
    {
        using var rig = new ARSceneRig(beforeLoad: DevelopmentScenes.Register, loadScene: DevelopmentScenes.CameraTest);
        var screen = SceneManager.ActiveScene!.FindComponent<CameraTest>()!;

        // A pair of radii that the restart pair crosses: the minimum goes up past the old maximum.
        screen.Slider("MIN_W_R")!.Value = 30;
        // The pair 30 and 40 lies wholly below the restart minimum of 50. If the restart kept the
        // radii ordered against the old maximum, the new minimum could not be stored as 50.
        screen.Slider("MAX_W_R")!.Value = 40;
        screen.Slider("SIGMA")!.Value = 3;
        screen.Slider("threshold")!.Value = 60;
        rig.Click(ARSceneRig.Element<Button>("Restart"));

        // The restart threshold is 127, not the 125 that the screen opens with.
        Assert.Equal(
            (1.5, 30f, 50f, 50f, 200f, 100.0, 30.0, 127.0, 255.0),
            (WheelTrackingParameters.SIGMA, WheelTrackingParameters.MAX_WHEEL_Y_OFFSET, WheelTrackingParameters.MAX_WHEEL_R_DIFF,
                WheelTrackingParameters.MIN_WHEEL_R, WheelTrackingParameters.MAX_WHEEL_R, WheelTrackingParameters.HOUGH_CIRCLE_PARA1,
                WheelTrackingParameters.HOUGH_CIRCLE_PARA2, WheelTrackingParameters.THRESH, WheelTrackingParameters.MAX_VAL));
        Assert.All(CameraTest.Values, v => Assert.Equal(v.RestartValue, screen.Slider(v.SliderName)!.Value));

        var raised = new List<string>();
        // The callbacks are added after the first restart, so they hear only what the second one
        // and the assignment below it do. Both set values that the sliders already have, and the
        // list must stay empty.
        foreach (var value in CameraTest.Values)
        {
            screen.Slider(value.SliderName)!.RegisterValueChangedCallback(_ => raised.Add(value.SliderName));
        }

        rig.Click(ARSceneRig.Element<Button>("Restart"));
        screen.Slider("threshold")!.Value = 127;
        Assert.Empty(raised);
    }

    [AvaloniaFact]
    public void A_failed_frame_ends_the_loop_in_the_log()
    {
        using var rig = new ARSceneRig(beforeLoad: DevelopmentScenes.Register, loadScene: DevelopmentScenes.CameraTest);
        var screen = SceneManager.ActiveScene!.FindComponent<CameraTest>()!;

        // Past the slider's bounds, as only code can: no sigma and a kernel side of -1, which OpenCV refuses.
        WheelTrackingParameters.SIGMA = 0;
        // The failure is caught in the loop: the task ends, the exception's type and message go to
        // the log, and the test itself sees no exception.
        Assert.True(rig.Scope.RunUntil(() => screen.ScanTask!.IsCompleted));
        Assert.Contains(rig.Scope.Log.Texts(LogLevel.Error), t => t.StartsWith("Detector tuning failed: OpenCVException", StringComparison.Ordinal));
    }

    /// <summary>
    /// Counts the analysed frames by the "Wheels count" line that each one logs, whether it found
    /// wheels or not.
    /// </summary>
    private static int Analysed(ARSceneRig rig) => rig.Scope.Log.Texts(LogLevel.Info).Count(t => t.StartsWith("Wheels count ", StringComparison.Ordinal));

    private static string? DebugLabel() => ARSceneRig.Element<TextBlock>("DebugLabel").Text;

    private static string? LabelOf(FloatSlider slider)
    {
        var panel = (Panel)slider.Parent!;
        // A slider's caption is the child directly before it in the same panel, so changing that
        // layout breaks this lookup.
        return ((TextBlock)panel.Children[panel.Children.IndexOf(slider) - 1]).Text;
    }

    /// <summary>
    /// Counts the pixels of the debug image whose first byte is 255. One byte of the four is enough
    /// for a black and white image, and the bitmap stays locked while its memory is read.
    /// </summary>
    private static int WhitePixels()
    {
        var bitmap = (WriteableBitmap)((ImageBrush)ARSceneRig.Element<Border>("DebugImage").Background!).Source!;
        using var buffer = bitmap.Lock();
        var white = 0;
        for (var y = 0; y < buffer.Size.Height; y++)
        {
            for (var x = 0; x < buffer.Size.Width; x++)
            {
                white += Marshal.ReadByte(buffer.Address, (y * buffer.RowBytes) + (x * 4)) == 255 ? 1 : 0;
            }
        }

        return white;
    }
}
