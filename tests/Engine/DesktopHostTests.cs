/*
 * Checks how DesktopHost ties a window to the engine: the layers it builds, the input it passes
 * on, the moment the first frame is reported, and its withdrawal on dispose. The last test leaves
 * the host out and watches how UI documents enter and leave the shared document panel. Windows are
 * headless, so key presses, clicks and drawing are triggered by hand, and engine frames are
 * stepped by the scope where a test needs them.
 */
using Avalonia.Controls;
using Avalonia.Headless;
using Avalonia.Headless.XUnit;
using Avalonia.Input;
using Engine.Graphics;
using Engine.Runtime;
using Engine.UI;
using KorvaltAR.Tests.Support;

namespace KorvaltAR.Tests.Engine;

public sealed class DesktopHostTests
{
    [AvaloniaFact]
    public void The_host_puts_the_3D_view_under_the_documents_feeds_the_input_and_detaches_on_dispose()
    {
        using var scope = new EngineScope();
        var window = new Window { Width = 640, Height = 360 };
        window.Show();
        // DrivesFrames is off so that the scope's Frames calls decide when input is taken in.
        var host = DesktopHost.Attach(window, new DesktopHostOptions { DocumentHost = scope.Host, DrivesFrames = false });
        var layers = Assert.IsType<Panel>(window.Content);
        // Later children of a panel are drawn over earlier ones, so the 3D view must come first.
        Assert.IsType<SceneView>(layers.Children[0]);
        Assert.Same(scope.Host, layers.Children[1]);
        Assert.Equal((640, 360), (Screen.Width, Screen.Height));

        window.KeyPress(Key.M, RawInputModifiers.None, PhysicalKey.M, null);
        window.MouseDown(new Avalonia.Point(100, 60), MouseButton.Left);
        scope.Frames();
        Assert.True(Input.GetKeyDown(Key.M));
        // The window counts y from the top and touches count it from the bottom: 360 - 60 = 300.
        Assert.Equal(new System.Numerics.Vector2(100, 300), Assert.Single(Input.Touches).Position);
        window.MouseUp(new Avalonia.Point(100, 60), MouseButton.Left);
        window.KeyRelease(Key.M, RawInputModifiers.None, PhysicalKey.M, null);
        // Key and button are let go and two frames run before the dispose, so nothing held over
        // can blur the checks after it.
        scope.Frames(2);

        host.Dispose();
        window.KeyPress(Key.N, RawInputModifiers.None, PhysicalKey.N, null);
        window.MouseDown(new Avalonia.Point(10, 10), MouseButton.Left);
        scope.Frames();
        Assert.False(Input.GetKeyDown(Key.N));
        Assert.Empty(Input.Touches);
        window.Close();
    }

    [AvaloniaFact]
    public void The_first_frame_is_logged_once_the_screen_shows_it_and_the_work_put_off_for_it_runs_once_it_is_drawn()
    {
        using var scope = new EngineScope();
        // Stands for the screen's answer: the frame doesn't count as presented until the test
        // completes this task.
        var presented = new TaskCompletionSource();
        var window = new Window { Width = 640, Height = 360 };
        window.Show();
        var putOff = false;
        using (DesktopHost.Attach(window, new DesktopHostOptions { DocumentHost = scope.Host, FramePresented = _ => presented.Task }))
        {
            FirstFrame.AfterDrawn(() => putOff = true);
            TestWindow.DrawFrame(window);
            // The put-off work waits for the drawing alone, so it has run although the frame is
            // not yet presented.
            Assert.True(putOff);
            Assert.DoesNotContain(scope.Log.Texts(LogLevel.Info), t => t.StartsWith("First frame drawn", StringComparison.Ordinal));

            presented.SetResult();
            TestWindow.DrawFrame(window);
            // Two frames have been drawn by now, yet the line must appear exactly once.
            Assert.Equal(["First frame drawn at 640x360"], scope.Log.Texts(LogLevel.Info).Where(t => t.StartsWith("First frame drawn", StringComparison.Ordinal)));
        }

        window.Close();
    }

    [AvaloniaFact]
    public void Enabling_or_disabling_one_document_leaves_the_others_in_the_visual_tree_in_their_order()
    {
        using var scope = new EngineScope();
        var window = TestWindow.Show(scope.Host!);
        var low = new GameObject("low").AddComponent(new UIDocument(() => new Border { Name = "low" }) { SortingOrder = 0 });
        var high = new GameObject("high").AddComponent(new UIDocument(() => new Border { Name = "high" }) { SortingOrder = 10 });
        var detached = new List<string>();
        foreach (var document in new[] { low, high })
        {
            // Watches the two documents that must stay in place; rebuilding the whole child list
            // would detach them and show up here.
            document.RootVisualElement.DetachedFromVisualTree += (s, _) => detached.Add(((Control)s!).Name!);
        }

        var middle = new GameObject("middle").AddComponent(new UIDocument(() => new Border { Name = "middle" }) { SortingOrder = 5 });
        var alsoLow = new GameObject("also low").AddComponent(new UIDocument(() => new Border { Name = "also low" }) { SortingOrder = 0 });
        // Ordered by SortingOrder 0, 0, 5, 10; of the two equal ones, the document added first
        // stays first.
        Assert.Equal(["low", "also low", "middle", "high"], scope.Host!.Children.Select(c => c.Name));

        middle.GameObject.SetActive(false);
        Assert.Equal(["low", "also low", "high"], scope.Host.Children.Select(c => c.Name));
        middle.GameObject.SetActive(true);
        Assert.Equal(["low", "also low", "middle", "high"], scope.Host.Children.Select(c => c.Name));
        Assert.Empty(detached);

        high.Enabled = false;
        // Shows that the handlers do fire, so the empty list above means something.
        Assert.Equal(["high"], detached);
        window.Close();
    }
}
