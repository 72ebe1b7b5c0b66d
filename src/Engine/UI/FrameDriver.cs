using Avalonia.Controls;
using Avalonia.Threading;
using Engine.Runtime;

namespace Engine.UI;

/// <summary>Ticks the frame loop once per rendered frame of a window, at most at the target frame rate.</summary>
public sealed class FrameDriver
{
    private readonly TopLevel _topLevel;
    private bool _running;
    private bool _drewFirstFrame;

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
            FrameLoop.Draw();
            if (!_drewFirstFrame)
            {
                _drewFirstFrame = true;
                var size = _topLevel.ClientSize;
                Log.Info($"First frame drawn at {size.Width:0}x{size.Height:0}");
            }

            // Background runs after the render jobs, so end-of-frame work sees the drawn frame.
            Dispatcher.UIThread.Post(FrameLoop.EndOfFrame, DispatcherPriority.Background);
        }

        _topLevel.RequestAnimationFrame(OnFrame);
    }
}
