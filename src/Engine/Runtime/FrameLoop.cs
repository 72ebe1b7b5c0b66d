using System.Collections.Immutable;

namespace Engine.Runtime;

/// <summary>
/// One frame: the components' per-frame updates, then the tickers (tweens), then the draw step (the 3D view
/// renders this frame's state), then, once the frame is drawn, the end-of-frame callbacks. The desktop host
/// ticks it once per rendered frame; tests step it by hand.
/// </summary>
public static class FrameLoop
{
    private static ImmutableArray<Action> _tickers = [];
    private static ImmutableArray<Action> _drawers = [];
    private static List<Action> _endOfFrame = [];
    private static List<Action> _ending = [];
    private static bool _runningEndOfFrame;
    private static int _drawsToCome;
    private static Action? _whenDrawn;
    private static DateTimeOffset? _lastFrame;

    /// <summary>Frames per second the host aims at; -1 leaves it to the display.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    public static int FrameCount { get; private set; }

    /// <summary>
    /// The longest frame time a frame reports, in seconds: a frame after a stall (a blocking dialog, a debugger,
    /// a suspended laptop) moves tweens and timed steps by at most this much.
    /// </summary>
    public static float MaximumDeltaTime { get; set; } = 1f;

    /// <summary>Seconds between the previous frame and this one, read off the clock, at most <see cref="MaximumDeltaTime"/>.</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>Seconds since the first frame.</summary>
    public static double Time { get; private set; }

    public static void AddTicker(Action ticker) => ImmutableInterlocked.Update(ref _tickers, t => t.Add(ticker));

    public static void RemoveTicker(Action ticker) => ImmutableInterlocked.Update(ref _tickers, t => t.Remove(ticker));

    /// <summary>Adds a step that draws the frame after the updates and tickers (the 3D view).</summary>
    public static void AddDrawer(Action drawer) => ImmutableInterlocked.Update(ref _drawers, d => d.Add(drawer));

    public static void RemoveDrawer(Action drawer) => ImmutableInterlocked.Update(ref _drawers, d => d.Remove(drawer));

    /// <summary>True while end-of-frame callbacks wait for the frame to be drawn (the 3D view then reads its pixels back).</summary>
    public static bool HasEndOfFrameWork => _ending.Count > 0 || _endOfFrame.Count > 0;

    /// <summary>
    /// Runs <paramref name="callback"/> once, after the current frame has been drawn. Asked for once the frame's
    /// draw step is over, it runs at the end of the next frame: the drawn frame may not have been read back for it.
    /// </summary>
    public static void AtEndOfFrame(Action callback) => (_runningEndOfFrame ? _ending : _endOfFrame).Add(callback);

    /// <summary>
    /// Called by a drawer whose picture of this frame is made later, in the host's render pass (the GL view): the
    /// frame's end waits until it calls <see cref="Drawn"/>.
    /// </summary>
    public static void DrawsLater() => _drawsToCome++;

    /// <summary>A drawer that said it draws later has drawn this frame.</summary>
    public static void Drawn()
    {
        if (_drawsToCome > 0 && --_drawsToCome == 0 && _whenDrawn is { } drawn)
        {
            _whenDrawn = null;
            drawn();
        }
    }

    /// <summary>Runs <paramref name="action"/> once every drawer has drawn this frame: at once, or when the last late one has.</summary>
    public static void WhenDrawn(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (_drawsToCome == 0)
        {
            action();
        }
        else
        {
            _whenDrawn = action;
        }
    }

    /// <summary>True when the host may draw a new frame now under the target frame rate.</summary>
    public static bool IsFrameDue(DateTimeOffset now)
    {
        if (TargetFrameRate <= 0 || _lastFrame is not { } last)
        {
            return true;
        }

        // A small tolerance keeps a 60 Hz display from dropping to 30 at a 60 fps target.
        return (now - last).TotalSeconds >= (1.0 / TargetFrameRate) * 0.9;
    }

    /// <summary>The update half of a frame: components, then tickers.</summary>
    public static void Update()
    {
        var now = Clock.Now;
        DeltaTime = _lastFrame is { } last ? (float)Math.Clamp((now - last).TotalSeconds, 0, MaximumDeltaTime) : 0f;
        Time += DeltaTime;
        _lastFrame = now;
        FrameCount++;
        _drawsToCome = 0;
        _whenDrawn = null;
        Input.BeginFrame();
        SceneManager.UpdateComponents();
        foreach (var ticker in _tickers)
        {
            Guard(ticker);
        }
    }

    /// <summary>The draw half of a frame; the end-of-frame work asked for until now is this frame's.</summary>
    public static void Draw()
    {
        foreach (var drawer in _drawers)
        {
            Guard(drawer);
        }

        _ending.AddRange(_endOfFrame);
        _endOfFrame = [];
    }

    /// <summary>The end of a frame, after it was drawn: this frame's callbacks, and those they ask for.</summary>
    public static void EndOfFrame()
    {
        _runningEndOfFrame = true;
        try
        {
            while (_ending.Count > 0)
            {
                var callbacks = _ending;
                _ending = [];
                foreach (var callback in callbacks)
                {
                    Guard(callback);
                }
            }
        }
        finally
        {
            _runningEndOfFrame = false;
        }
    }

    /// <summary>A whole frame: update, draw, then end of frame.</summary>
    public static void Step()
    {
        Update();
        Draw();
        EndOfFrame();
    }

    /// <summary>Forgets frame timing and pending callbacks (tests start each case from here).</summary>
    public static void Reset()
    {
        _endOfFrame = [];
        _ending = [];
        _runningEndOfFrame = false;
        _drawsToCome = 0;
        _whenDrawn = null;
        _lastFrame = null;
        FrameCount = 0;
        DeltaTime = 0;
        Time = 0;
        Input.Reset();
        Graphics.ScreenCapture.Reset();
    }

    /// <summary>
    /// The frame's guard: one failing component, tween or callback is logged and the frame goes on for the others.
    /// True when <paramref name="action"/> ended normally.
    /// </summary>
    internal static bool Guard(Action action, string what = "A frame step") => Failures.Try(what, action);
}
