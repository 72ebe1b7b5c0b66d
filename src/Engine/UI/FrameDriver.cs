using Avalonia.Controls;
using Avalonia.Threading;
using Engine.Runtime;

namespace Engine.UI;

/// <summary>Ticks the frame loop once per rendered frame of a window, at most at the target frame rate.</summary>
public sealed class FrameDriver
{
    private readonly TopLevel _topLevel;
    private readonly Action _endFrame;
    private bool _running;
    private bool _drewFirstFrame;
    private bool _frameOpen;

    public FrameDriver(TopLevel topLevel)
    {
        _topLevel = topLevel;
        _endFrame = EndFrame;
    }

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

        // A frame begins once the last one has ended: its end-of-frame work reads the pixels of its own draw.
        if (!_frameOpen && FrameLoop.IsFrameDue(Clock.Now))
        {
            _frameOpen = true;
            FrameLoop.Update();
            FrameLoop.Draw();
            if (!_drewFirstFrame)
            {
                _drewFirstFrame = true;
                var size = _topLevel.ClientSize;
                Log.Info($"First frame drawn at {size.Width:0}x{size.Height:0}");
            }

            // The 3D view draws in the render pass, which a busy render thread can put off past this animation
            // frame: the end of the frame waits until it drew, then runs as other main-thread work.
            FrameLoop.WhenDrawn(() => Dispatcher.UIThread.Post(_endFrame, DispatcherPriority.Background));
        }

        _topLevel.RequestAnimationFrame(OnFrame);
    }

    private void EndFrame()
    {
        _frameOpen = false;
        FrameLoop.EndOfFrame();
    }
}
