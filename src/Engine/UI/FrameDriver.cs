using Avalonia.Controls;
using Avalonia.Input;
using Avalonia.Interactivity;
using Avalonia.Rendering.Composition;
using Avalonia.Threading;
using Engine.Runtime;

namespace Engine.UI;

/// <summary>
/// Ticks the frame loop once per rendered frame of a window, at most at the target frame rate. Work put off until
/// the first frame (<see cref="FirstFrame"/>) runs once that frame has gone to the renderer, or before a pointer or a
/// key that comes sooner reaches the window's content. "First frame drawn" is logged once the renderer has put
/// that frame on the screen, which under software GL can be half a second after the frame was drawn.
/// </summary>
public sealed class FrameDriver
{
    private static readonly RoutedEvent[] InputEvents =
        [InputElement.PointerPressedEvent, InputElement.KeyDownEvent, InputElement.TextInputEvent];

    private readonly TopLevel _topLevel;
    private readonly Func<TopLevel, Task> _framePresented;
    private readonly Action _endFrame;
    private readonly EventHandler<RoutedEventArgs> _beforeInput;
    private bool _running;
    private bool _drewFirstFrame;
    private bool _frameOpen;
    private bool _awaitingFirstFrame;

    /// <param name="topLevel">The window whose frames tick the loop.</param>
    /// <param name="framePresented">
    /// Answers a task that ends once the frame the window is drawing now is on the screen; by default the
    /// compositor's render of the changes this frame sends it.
    /// </param>
    public FrameDriver(TopLevel topLevel, Func<TopLevel, Task>? framePresented = null)
    {
        _topLevel = topLevel;
        _framePresented = framePresented ?? RenderedByCompositor;
        _endFrame = EndFrame;
        _beforeInput = (_, _) => FirstFrame.RunWaitingWork();
    }

    public void Start()
    {
        if (_running)
        {
            return;
        }

        _running = true;
        if (!_drewFirstFrame && !_awaitingFirstFrame)
        {
            // A tunnelling handler on the window comes before any of its content's.
            _awaitingFirstFrame = true;
            FirstFrame.Await();
            foreach (var input in InputEvents)
            {
                _topLevel.AddHandler(input, _beforeInput, RoutingStrategies.Tunnel, handledEventsToo: true);
            }
        }

        _topLevel.RequestAnimationFrame(OnFrame);
    }

    public void Stop()
    {
        _running = false;
        StopAwaitingFirstFrame();
    }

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

                // Logged where the present is seen, not on the main thread, which may be busy then.
                _framePresented(_topLevel).ContinueWith(
                    presented =>
                    {
                        if (presented.IsCompletedSuccessfully)
                        {
                            Log.Info($"First frame drawn at {size.Width:0}x{size.Height:0}");
                        }
                    },
                    CancellationToken.None,
                    TaskContinuationOptions.ExecuteSynchronously,
                    TaskScheduler.Default);

                // Next after this render pass, which hands the frame to the renderer; not at the frame's end, which
                // the 3D view's first draw and a busy renderer can put off by a second.
                Dispatcher.UIThread.Post(StopAwaitingFirstFrame, DispatcherPriority.Default);
            }

            // The 3D view draws in the render pass, which a busy render thread can put off past this animation
            // frame: the end of the frame waits until it drew, then runs as other main-thread work.
            FrameLoop.WhenDrawn(() => Dispatcher.UIThread.Post(_endFrame, DispatcherPriority.Background));
        }

        _topLevel.RequestAnimationFrame(OnFrame);
    }

    // The changes of the frame being drawn go to the render thread in the batch committed after this pass.
    private static Task RenderedByCompositor(TopLevel topLevel) =>
        ElementComposition.GetElementVisual(topLevel)?.Compositor.RequestCompositionBatchCommitAsync().Rendered ?? Task.CompletedTask;

    private void EndFrame()
    {
        _frameOpen = false;
        FrameLoop.EndOfFrame();
    }

    private void StopAwaitingFirstFrame()
    {
        if (!_awaitingFirstFrame)
        {
            return;
        }

        _awaitingFirstFrame = false;
        foreach (var input in InputEvents)
        {
            _topLevel.RemoveHandler(input, _beforeInput);
        }

        FirstFrame.Drawn();
    }
}
