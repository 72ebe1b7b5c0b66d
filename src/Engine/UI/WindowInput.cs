using System.Numerics;
using Avalonia;
using Avalonia.Controls;
using Avalonia.Input;
using Avalonia.Interactivity;
using Engine.Graphics;
using Engine.Runtime;

namespace Engine.UI;

/// <summary>Feeds a window's pointers to the touches of <see cref="Input"/>; the mouse is the first finger.</summary>
public static class WindowInput
{
    /// <summary>Feeds the pointers of <paramref name="topLevel"/> into the touches from now on; dispose to stop.</summary>
    public static IDisposable Attach(TopLevel topLevel)
    {
        ArgumentNullException.ThrowIfNull(topLevel);
        // Tunnelling and handled events too: a touch on a button is still a touch of the screen.
        const RoutingStrategies Tunnel = RoutingStrategies.Tunnel;
        EventHandler<PointerPressedEventArgs> pressed = (_, e) => Input.PointerDown(FingerOf(e.Pointer), ToScreen(topLevel, e));
        EventHandler<PointerEventArgs> moved = (_, e) => Input.PointerMove(FingerOf(e.Pointer), ToScreen(topLevel, e));
        EventHandler<PointerReleasedEventArgs> released = (_, e) => Input.PointerUp(FingerOf(e.Pointer), ToScreen(topLevel, e));
        topLevel.AddHandler(InputElement.PointerPressedEvent, pressed, Tunnel, handledEventsToo: true);
        topLevel.AddHandler(InputElement.PointerMovedEvent, moved, Tunnel, handledEventsToo: true);
        topLevel.AddHandler(InputElement.PointerReleasedEvent, released, Tunnel, handledEventsToo: true);
        return new Detach(() =>
        {
            topLevel.RemoveHandler(InputElement.PointerPressedEvent, pressed);
            topLevel.RemoveHandler(InputElement.PointerMovedEvent, moved);
            topLevel.RemoveHandler(InputElement.PointerReleasedEvent, released);
        });
    }

    /// <summary>A point of the window (device-independent units, y downward) in screen pixels with y upward.</summary>
    public static Vector2 ToScreen(TopLevel topLevel, Point point)
    {
        ArgumentNullException.ThrowIfNull(topLevel);
        var scaling = topLevel.RenderScaling;
        return new Vector2((float)(point.X * scaling), (float)(Screen.Height - (point.Y * scaling)));
    }

    private static Vector2 ToScreen(TopLevel topLevel, PointerEventArgs e) => ToScreen(topLevel, e.GetPosition(topLevel));

    private sealed class Detach(Action detach) : IDisposable
    {
        public void Dispose() => detach();
    }

    // The mouse is finger 0; touch points follow with their own ids.
    private static int FingerOf(IPointer pointer) => pointer.Type == PointerType.Mouse ? 0 : pointer.Id + 1;
}
