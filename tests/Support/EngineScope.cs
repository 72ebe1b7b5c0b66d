using Avalonia.Controls;
using Engine.Graphics;
using Engine.Runtime;
using Engine.Services;
using Engine.Services.Identity;
using Engine.UI;
using MainScene.DataSets;
using Microsoft.Extensions.Time.Testing;
using ModelManagers;
using Views;

namespace KorvaltAR.Tests.Support;

/// <summary>
/// A clean engine for one test: a fake clock, a private folder tree for settings, cache and log, no scene,
/// captured log lines, and a window-less panel that shows the UI documents. Dispose puts everything back.
/// </summary>
public sealed class EngineScope : IDisposable
{
    private readonly TimeProvider _previousClock;
    private readonly (int Width, int Height, ScreenOrientation Orientation) _previousScreen = (Screen.Width, Screen.Height, Screen.Orientation);

    public EngineScope()
    {
        Root = Directory.CreateTempSubdirectory("korvaltar-test-").FullName;
        _previousClock = Clock.Provider;
        Clock.Provider = Time;
        AppPaths.AppName = "KorvaltAR";
        AppPaths.RootOverride = Root;
        SettingsStore.Open();
        SceneManager.ResetAll();
        FrameLoop.Reset();
        FirstFrame.Reset();
        ResetApp();
        if (MainThread.IsCurrent)
        {
            Host = new Panel();
            UIHost.SetRoot(Host);
        }

        // Fire-and-forget tasks of earlier tests report their failures when collected: before this test's lines.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Log = LogCapture.Start();
    }

    public FakeTimeProvider Time { get; } = new(new DateTimeOffset(2026, 12, 27, 12, 0, 0, TimeSpan.Zero));

    public string Root { get; }

    /// <summary>The panel that shows the UI documents; only in tests on the UI thread.</summary>
    public Panel? Host { get; }

    public LogCapture Log { get; }

    /// <summary>Runs <paramref name="count"/> frames, moving the clock by <paramref name="frameTime"/> (1/60 s) before each.</summary>
    public void Frames(int count = 1, TimeSpan? frameTime = null)
    {
        for (var i = 0; i < count; i++)
        {
            Time.Advance(frameTime ?? TimeSpan.FromSeconds(1.0 / 60));
            MainThread.RunPending();
            FrameLoop.Step();
            MainThread.RunPending();
        }
    }

    /// <summary>Moves the clock on by <paramref name="span"/> in frames of at most 100 ms, as a running app would.</summary>
    public void Advance(TimeSpan span)
    {
        var step = TimeSpan.FromMilliseconds(100);
        while (span > TimeSpan.Zero)
        {
            var next = span < step ? span : step;
            Frames(1, next);
            span -= next;
        }
    }

    /// <summary>Pumps the main thread until <paramref name="condition"/> holds, at most <paramref name="frames"/> frames.</summary>
    public bool RunUntil(Func<bool> condition, int frames = 600)
    {
        for (var i = 0; i < frames && !condition(); i++)
        {
            Thread.Sleep(1);
            Frames();
        }

        return condition();
    }

    /// <summary>
    /// Lets the work the test's scenes started and left running (a refresh, a silent sign-in) end inside this test,
    /// so that its replies and log lines never reach the next one. Its continuations run on the main thread.
    /// </summary>
    private static void EndSceneWork()
    {
        while (SceneLifetime.HasRunningWork)
        {
            if (MainThread.IsCurrent)
            {
                MainThread.RunPending();
            }

            Thread.Yield();
        }
    }

    /// <summary>
    /// The app's process-wide state as at a new start: no screens, the built-in data sets as the assets hold them
    /// (a refresh fills them in place), nobody signed in and no remembered sign-in method from this test's settings,
    /// and the detector's tuning values as at start.
    /// </summary>
    private static void ResetApp()
    {
        ViewsController.DeInitialize();
        TuningValues.Restore();
        BuiltInData.Reset();
        IdentityService.DefaultOptions = null;
        IdentityService.ResetDefaultInstance();
        AuthenticationHandler.ResetForTests();
        UserProfile.ResetForTests();
    }

    public void Dispose()
    {
        SceneManager.ResetAll();
        FirstFrame.Reset();
        EndSceneWork();
        TuningValues.Restore();
        ViewsController.DeInitialize();
        if (Host is not null)
        {
            UIHost.SetRoot(null);
        }

        Log.Dispose();
        Clock.Provider = _previousClock;
        Screen.SetSize(_previousScreen.Width, _previousScreen.Height);
        Screen.Orientation = _previousScreen.Orientation;
        AppPaths.RootOverride = null;
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
