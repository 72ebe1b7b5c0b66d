/*
 * Covers the application-wide settings: phone number validation, the Android back button, screen
 * orientation, frame rate and end-of-frame callbacks. Apart from the phone check, the tests open
 * an EngineScope, add the component or load the scene under test, and step frames by hand to see
 * the effect. Platform, Screen, SceneManager and AndroidSettings hold static state, so a test that
 * changes it can affect the ones that run after it.
 */
using AppSettings;
using AppSettings.Android;
using Avalonia.Controls;
using Avalonia.Headless;
using Avalonia.Headless.XUnit;
using Avalonia.Input;
using Engine.Graphics;
using Engine.Runtime;
using Engine.Services;
using KorvaltAR.Tests.Support;
using MainScene.Initializers;
using Tools;

namespace KorvaltAR.Tests.AppSettings;

public sealed class AppSettingsTests
{
    /// <summary>
    /// The length limits are tested from both sides: 8 and 15 digits pass, 7 and 16 fail. A zero
    /// right after the plus is refused, and separators are refused rather than stripped. The row
    /// ending in a line feed guards against a pattern whose end anchor accepts a final newline.
    /// </summary>
    [Theory]
    [InlineData("+79991234567", true)]
    [InlineData("4412345678901", true)]
    [InlineData("12345678", true)]
    [InlineData("+123456789012345", true)]
    [InlineData("+09991234567", false)]
    [InlineData("1234567", false)]
    [InlineData("1234567890123456", false)]
    [InlineData("+7 999 123 45 67", false)]
    [InlineData("+7(999)123-45-67", false)]
    [InlineData("79991234567\n", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Phone_numbers_are_an_optional_plus_and_8_to_15_digits(string? text, bool isPhoneNumber) =>
        Assert.Equal(isPhoneNumber, ValidateStringTools.IsPhoneNumber(text));

    [AvaloniaFact]
    public void On_Android_one_back_press_raises_the_event_once_across_scene_changes()
    {
        using var scope = new EngineScope();
        var platform = Platform.Identity;
        var window = new Window { Content = scope.Host };
        window.Show();
        using var input = Input.Attach(window);
        var presses = 0;
        // Kept in a variable because the same delegate is needed in the finally block to
        // unsubscribe from the static event.
        Action count = () => presses++;
        AndroidSettings.OnBackButtonPressed += count;
        try
        {
            // Elsewhere than on Android the object does nothing.
            Scenes.Register();
            SceneManager.LoadScene(SceneNames.MainScene);
            Assert.Null(AndroidSettings.Instance);
            Press(window, scope);
            Assert.Equal(0, presses);

            // The platform is changed before the scene is loaded again, since AndroidSettings
            // comes into being during the load.
            Platform.Identity = RuntimePlatform.Android;
            SceneManager.LoadScene(SceneNames.MainScene);
            var first = AndroidSettings.Instance;
            // Leaving the main scene and returning loads it a second time. This must neither
            // replace the persistent object nor add another, because two of them would raise the
            // event twice for one press.
            SceneManager.LoadScene(SceneNames.AR);
            SceneManager.LoadScene(SceneNames.MainScene);

            Assert.Same(first, AndroidSettings.Instance);
            Assert.Single(SceneManager.PersistentObjects, o => o.GetComponent<AndroidSettings>() is not null);
            Press(window, scope);
            Assert.Equal(1, presses);

            // Holding the key is one press.
            window.KeyPress(Key.Escape, RawInputModifiers.None, PhysicalKey.Escape, null);
            scope.Frames();
            // A second key press with no release between them is what a held key sends. The count
            // goes from 1 to 2 for both together.
            window.KeyPress(Key.Escape, RawInputModifiers.None, PhysicalKey.Escape, null);
            scope.Frames(3);
            Assert.Equal(2, presses);

            // A key held while the window loses the focus (headless windows are never deactivated) is released.
            Input.ReleaseAll();
            // No key release was sent, yet after ReleaseAll the same key counts as newly pressed,
            // so the count goes up to 3.
            window.KeyPress(Key.Escape, RawInputModifiers.None, PhysicalKey.Escape, null);
            scope.Frames();
            Assert.Equal(3, presses);
        }
        finally
        {
            AndroidSettings.OnBackButtonPressed -= count;
            Platform.Identity = platform;
            window.Close();
        }
    }

    /// <summary>
    /// Press and release both arrive before the frame runs, so the frame must still notice a key
    /// that is already up again.
    /// </summary>
    private static void Press(Window window, EngineScope scope)
    {
        window.KeyPress(Key.Escape, RawInputModifiers.None, PhysicalKey.Escape, null);
        window.KeyRelease(Key.Escape, RawInputModifiers.None, PhysicalKey.Escape, null);
        scope.Frames();
    }

    /// <summary>
    /// The five flags are auto-rotation, portrait, landscape left, landscape right and upside down.
    /// Portrait is fixed with auto-rotation off, while landscape starts on the left side and may
    /// turn to the right one.
    /// </summary>
    [Theory]
    [InlineData(ScreenOrientationSetting.ScreenOrientation.PORTRAIT, ScreenOrientation.Portrait, false, true, false, false, false)]
    [InlineData(ScreenOrientationSetting.ScreenOrientation.LANDSCAPE, ScreenOrientation.LandscapeLeft, true, false, true, true, false)]
    public void The_orientation_setting_limits_auto_rotation(
        ScreenOrientationSetting.ScreenOrientation setting, ScreenOrientation orientation, bool auto, bool portrait, bool left, bool right, bool upsideDown)
    {
        using var scope = new EngineScope();
        new GameObject("Orientation").AddComponent(new ScreenOrientationSetting(setting));

        Assert.Equal(
            (orientation, auto, portrait, left, right, upsideDown),
            (Screen.Orientation, Screen.AutoRotation, Screen.AutorotateToPortrait, Screen.AutorotateToLandscapeLeft, Screen.AutorotateToLandscapeRight, Screen.AutorotateToPortraitUpsideDown));
    }

    [Fact]
    public void The_frame_rate_setting_paces_the_frame_loop()
    {
        using var scope = new EngineScope();
        new GameObject("FPS").AddComponent(new FPSSettings(30));
        // Taken from the scope's own clock before the step, so the due times can be computed
        // without real waiting. At 30 frames a second the next frame is due after about 33.3 ms,
        // so it is not due after 16.7 ms.
        var start = scope.Time.GetUtcNow();
        FrameLoop.Step();

        Assert.Equal(30, Platform.TargetFrameRate);
        Assert.False(FrameLoop.IsFrameDue(start + TimeSpan.FromSeconds(1.0 / 60)));
        Assert.True(FrameLoop.IsFrameDue(start + TimeSpan.FromSeconds(1.0 / 30)));
        Platform.TargetFrameRate = -1;
    }

    [Fact]
    public void End_of_frame_callbacks_run_after_the_frame_updates_on_a_live_handler()
    {
        using var scope = new EngineScope();
        var journal = new List<string>();
        // The handler is created before the updater, so finding the update first in the journal
        // cannot be put down to creation order.
        var handler = new GameObject("Coroutines").AddComponent(new CoroutineHandler());
        new GameObject("Updater").AddComponent(new Recorder(journal));

        CoroutineHandler.WaitForEndOfFrame(() => journal.Add("end of frame"));
        scope.Frames();
        scope.Frames();
        // The callback runs once: the second frame adds an update and nothing else.
        Assert.Equal(["update", "end of frame", "update"], journal);

        // This callback is already waiting when its handler is destroyed, and it must be dropped.
        // The next one is requested with no handler left, which logs an error instead of throwing.
        CoroutineHandler.WaitForEndOfFrame(() => journal.Add("after destroy"));
        GameObject.Destroy(handler.GameObject);
        scope.Frames();
        CoroutineHandler.WaitForEndOfFrame(() => journal.Add("no handler"));
        scope.Frames();
        Assert.DoesNotContain("after destroy", journal);
        Assert.DoesNotContain("no handler", journal);
        Assert.True(scope.Log.Contains(LogLevel.Error, "No CoroutineHandler in the scene to wait for the end of the frame"));
    }

    /// <summary>
    /// Writes one entry per frame update, the mark against which the callback's place in the frame
    /// is measured.
    /// </summary>
    private sealed class Recorder(List<string> journal) : Component
    {
        protected override void Update() => journal.Add("update");
    }
}
