using System.Numerics;
using Avalonia;
using Avalonia.Controls;
using Avalonia.Input;
using Avalonia.Interactivity;
using Avalonia.VisualTree;
using Engine.Graphics;
using Engine.Runtime;

namespace Engine.UI;

/// <summary>Feeds a window's pointers to the touches of <see cref="Input"/>; the mouse is the first finger.</summary>
public static class WindowInput
{
    /// <summary>The finger the mouse is.</summary>
    public const int MouseFinger = 0;

    private static readonly Dictionary<int, IPointer> Pressed = [];
    private static bool _watchingCaptures;
    private static IPointer? _releasing;

    /// <summary>Feeds the pointers of <paramref name="topLevel"/> into the touches from now on; dispose to stop.</summary>
    public static IDisposable Attach(TopLevel topLevel)
    {
        ArgumentNullException.ThrowIfNull(topLevel);
        // Tunnelling and handled events too: a touch on a button is still a touch of the screen.
        const RoutingStrategies Tunnel = RoutingStrategies.Tunnel;
        EventHandler<PointerPressedEventArgs> pressed = (_, e) => OnPressed(topLevel, e);
        EventHandler<PointerEventArgs> moved = (_, e) => Input.PointerMove(FingerOf(e.Pointer), ToScreen(topLevel, e));
        EventHandler<PointerReleasedEventArgs> released = (_, e) => OnReleased(topLevel, e);
        topLevel.AddHandler(InputElement.PointerPressedEvent, pressed, Tunnel, handledEventsToo: true);
        topLevel.AddHandler(InputElement.PointerMovedEvent, moved, Tunnel, handledEventsToo: true);
        topLevel.AddHandler(InputElement.PointerReleasedEvent, released, Tunnel, handledEventsToo: true);

        // A window that loses the focus mid-drag sends no release: the drag ends as cancelled.
        EventHandler deactivated = (_, _) => Cancel(MouseFinger);
        if (topLevel is WindowBase window)
        {
            window.Deactivated += deactivated;
        }

        if (!_watchingCaptures)
        {
            _watchingCaptures = true;
            InputElement.PointerCaptureLostEvent.AddClassHandler<Control>((_, e) => OnCaptureLost(e), handledEventsToo: true);
        }

        return new Detach(() =>
        {
            topLevel.RemoveHandler(InputElement.PointerPressedEvent, pressed);
            topLevel.RemoveHandler(InputElement.PointerMovedEvent, moved);
            topLevel.RemoveHandler(InputElement.PointerReleasedEvent, released);
            if (topLevel is WindowBase window)
            {
                window.Deactivated -= deactivated;
            }
        });
    }

    /// <summary>A point of the window (device-independent units, y downward) in screen pixels with y upward.</summary>
    public static Vector2 ToScreen(TopLevel topLevel, Point point)
    {
        ArgumentNullException.ThrowIfNull(topLevel);
        var scaling = topLevel.RenderScaling;
        return new Vector2((float)(point.X * scaling), (float)(Screen.Height - (point.Y * scaling)));
    }

    /// <summary>
    /// Releases the capture of a finger's pointer when <paramref name="element"/> or an element inside it holds
    /// it, without the pointer event at hand; the finger stays down. A released element no longer counts as
    /// pressed, so lifting the finger over it clicks nothing.
    /// </summary>
    public static void ReleasePointer(Control element, int fingerId)
    {
        ArgumentNullException.ThrowIfNull(element);
        if (!Pressed.TryGetValue(fingerId, out var pointer) || pointer.Captured is not Visual captured)
        {
            return;
        }

        if (captured != element && !element.IsVisualAncestorOf(captured))
        {
            return;
        }

        _releasing = pointer;
        try
        {
            pointer.Capture(null);
        }
        finally
        {
            _releasing = null;
        }
    }

    private static void OnPressed(TopLevel topLevel, PointerPressedEventArgs e)
    {
        var finger = FingerOf(e.Pointer);
        Pressed[finger] = e.Pointer;
        Input.PointerDown(finger, ToScreen(topLevel, e));
    }

    private static void OnReleased(TopLevel topLevel, PointerReleasedEventArgs e)
    {
        var finger = FingerOf(e.Pointer);
        Pressed.Remove(finger);
        Input.PointerUp(finger, ToScreen(topLevel, e));
    }

    // The platform took the capture away (the window lost the focus, say) while the finger was down.
    private static void OnCaptureLost(PointerCaptureLostEventArgs e)
    {
        if (e.Pointer == _releasing || e.Pointer.Captured is not null)
        {
            return;
        }

        var finger = FingerOf(e.Pointer);
        if (Pressed.TryGetValue(finger, out var pointer) && pointer == e.Pointer)
        {
            Cancel(finger);
        }
    }

    private static void Cancel(int finger)
    {
        if (Pressed.Remove(finger))
        {
            Input.PointerCancel(finger);
        }
    }

    private static Vector2 ToScreen(TopLevel topLevel, PointerEventArgs e) => ToScreen(topLevel, e.GetPosition(topLevel));

    private sealed class Detach(Action detach) : IDisposable
    {
        public void Dispose() => detach();
    }

    // The mouse is finger 0; touch points follow with their own ids.
    private static int FingerOf(IPointer pointer) => pointer.Type == PointerType.Mouse ? MouseFinger : pointer.Id + 1;
}
