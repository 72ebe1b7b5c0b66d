using Avalonia.Controls;
using Avalonia.Threading;
using Engine.Runtime;

namespace Engine.UI;

/// <summary>Ticks the frame loop once per rendered frame of a window, at most at the target frame rate.</summary>
public sealed class FrameDriver
{
    private readonly TopLevel _topLevel;
    private bool _running;

    public FrameDriver(TopLevel topLevel) => _topLevel = topLevel;

    public void Start()
    {
        if (_running)
        {
            return;
        }

        _running = true;
        _topLevel.RequestAnimationFrame(OnFrame);
    }

    public void Stop() => _running = false;

    private void OnFrame(TimeSpan time)
    {
        if (!_running)
        {
            return;
        }

        if (FrameLoop.IsFrameDue(Clock.Now))
        {
            FrameLoop.Update();

            // Background runs after the render jobs, so end-of-frame work sees the drawn frame.
            Dispatcher.UIThread.Post(FrameLoop.EndOfFrame, DispatcherPriority.Background);
        }

        _topLevel.RequestAnimationFrame(OnFrame);
    }
}
