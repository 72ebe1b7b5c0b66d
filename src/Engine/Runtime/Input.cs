using Avalonia.Controls;
using Avalonia.Input;
using Avalonia.Interactivity;

namespace Engine.Runtime;

/// <summary>
/// Input state per frame, fed by the window's events. A key went down in a frame when its press arrived
/// between the previous frame and this one; the Back button of a phone arrives as <see cref="Key.Escape"/>.
/// </summary>
public static partial class Input
{
    private static readonly HashSet<Key> Held = [];
    private static readonly HashSet<Key> PendingDown = [];
    private static readonly HashSet<Key> PendingUp = [];
    private static HashSet<Key> _downThisFrame = [];
    private static HashSet<Key> _upThisFrame = [];

    /// <summary>True in the frame in which <paramref name="key"/> went down.</summary>
    public static bool GetKeyDown(Key key) => _downThisFrame.Contains(key);

    /// <summary>True in the frame in which <paramref name="key"/> was released.</summary>
    public static bool GetKeyUp(Key key) => _upThisFrame.Contains(key);

    /// <summary>True while <paramref name="key"/> is held.</summary>
    public static bool GetKey(Key key) => Held.Contains(key) || _downThisFrame.Contains(key);

    /// <summary>Feeds the key events of <paramref name="window"/> into the state; dispose to stop.</summary>
    public static IDisposable Attach(InputElement window)
    {
        ArgumentNullException.ThrowIfNull(window);
        EventHandler<KeyEventArgs> down = (_, e) => OnKeyDown(e.Key);
        EventHandler<KeyEventArgs> up = (_, e) => OnKeyUp(e.Key);
        EventHandler deactivated = (_, _) => ReleaseAll();
        window.AddHandler(InputElement.KeyDownEvent, down, RoutingStrategies.Tunnel, handledEventsToo: true);
        window.AddHandler(InputElement.KeyUpEvent, up, RoutingStrategies.Tunnel, handledEventsToo: true);

        // A key released while another window has the focus sends no key-up here.
        if (window is WindowBase topLevel)
        {
            topLevel.Deactivated += deactivated;
        }

        return new Subscription(() =>
        {
            window.RemoveHandler(InputElement.KeyDownEvent, down);
            window.RemoveHandler(InputElement.KeyUpEvent, up);
            if (window is WindowBase topLevel)
            {
                topLevel.Deactivated -= deactivated;
            }
        });
    }

    internal static void OnKeyDown(Key key)
    {
        // Auto-repeat of a held key is not a new press.
        if (!Held.Contains(key))
        {
            Held.Add(key);
            PendingDown.Add(key);
        }
    }

    internal static void OnKeyUp(Key key)
    {
        if (Held.Remove(key))
        {
            PendingUp.Add(key);
        }
    }

    /// <summary>Every held key counts as released.</summary>
    internal static void ReleaseAll()
    {
        PendingUp.UnionWith(Held);
        Held.Clear();
    }

    /// <summary>Makes the events that arrived since the previous frame this frame's state.</summary>
    internal static void BeginFrame()
    {
        _downThisFrame = [.. PendingDown];
        _upThisFrame = [.. PendingUp];
        PendingDown.Clear();
        PendingUp.Clear();
        OnBeginFrame();
    }

    internal static void Reset()
    {
        Held.Clear();
        PendingDown.Clear();
        PendingUp.Clear();
        _downThisFrame = [];
        _upThisFrame = [];
        OnReset();
    }

    /// <summary>Other kinds of input take their per-frame state here.</summary>
    static partial void OnBeginFrame();

    static partial void OnReset();

    private sealed class Subscription(Action dispose) : IDisposable
    {
        private Action? _dispose = dispose;

        public void Dispose()
        {
            _dispose?.Invoke();
            _dispose = null;
        }
    }
}
