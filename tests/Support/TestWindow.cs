using Avalonia;
using Avalonia.Controls;
using Avalonia.Headless;
using Avalonia.Input;
using Avalonia.Threading;
using Engine.Runtime;

namespace KorvaltAR.Tests.Support;

/// <summary>A shown headless window around some content, laid out and ready for input.</summary>
public static class TestWindow
{
    public static Window Show(Control content, double width = 640, double height = 480)
    {
        var window = new Window { Width = width, Height = height, Content = content };
        window.Show();
        Settle(window);
        return window;
    }

    /// <summary>A real mouse click in the middle of <paramref name="element"/>, settled before and after.</summary>
    public static void Click(Window window, Control element)
    {
        ArgumentNullException.ThrowIfNull(element);
        Settle(window);
        var centre = element.TranslatePoint(new Point(element.Bounds.Width / 2, element.Bounds.Height / 2), window)!.Value;
        window.MouseDown(centre, MouseButton.Left);
        window.MouseUp(centre, MouseButton.Left);
        Settle(window);
    }

    /// <summary>Runs the queued jobs and a layout pass.</summary>
    public static void Settle(Window window)
    {
        ArgumentNullException.ThrowIfNull(window);
        MainThread.RunPending();
        window.UpdateLayout();
        MainThread.RunPending();

        // Hit tests read the rendered scene, so a frame is drawn too.
        DrawFrame(window);
    }

    /// <summary>
    /// What CaptureRenderedFrame does to the window (jobs and frames until none is queued, twice) without copying
    /// the drawn picture out: that copy of the whole window cost more than the frame.
    /// </summary>
    public static void DrawFrame(Window window)
    {
        ArgumentNullException.ThrowIfNull(window);
        ObjectDisposedException.ThrowIf(window.PlatformImpl is null, window);
        RunJobsAndRender();
        RunJobsAndRender();
    }

    // As the headless platform's input and capture helpers settle a window.
    private static void RunJobsAndRender()
    {
        var dispatcher = Dispatcher.UIThread;
        for (var i = 0; i < 10; i++)
        {
            dispatcher.RunJobs();
            AvaloniaHeadlessPlatform.ForceRenderTimerTick();
            if (!dispatcher.HasJobsWithPriority(DispatcherPriority.SystemIdle))
            {
                return;
            }
        }

        dispatcher.RunJobs();
    }
}
