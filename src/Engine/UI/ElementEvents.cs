using System.Numerics;
using Avalonia;
using Avalonia.Controls;
using Avalonia.Input;

namespace Engine.UI;

/// <summary>Geometry changes, pointer capture and the screen-to-panel mapping of elements.</summary>
public static class ElementEvents
{
    /// <summary>
    /// Calls back with the old and new laid-out rectangle whenever the element's geometry changes. An element
    /// that was hidden (itself or an ancestor) has no geometry, so the first layout after it shows again counts
    /// as a change from an empty rectangle, even where it comes back to its old place.
    /// </summary>
    public static IDisposable RegisterGeometryChanged(this Control element, Action<Rect, Rect> callback)
    {
        ArgumentNullException.ThrowIfNull(element);
        ArgumentNullException.ThrowIfNull(callback);
        var wasShown = element.IsEffectivelyVisible;
        var reported = false;
        void OnChanged(object? sender, AvaloniaPropertyChangedEventArgs e)
        {
            if (e.Property == Visual.BoundsProperty)
            {
                reported = true;
                callback((Rect)e.OldValue!, (Rect)e.NewValue!);
            }
        }

        void OnLayoutUpdated(object? sender, EventArgs e)
        {
            var shown = element.IsEffectivelyVisible;
            if (shown && !wasShown && !reported)
            {
                callback(default, element.Bounds);
            }

            wasShown = shown;
            reported = false;
        }

        element.PropertyChanged += OnChanged;
        element.LayoutUpdated += OnLayoutUpdated;
        return new Unsubscriber(() =>
        {
            element.PropertyChanged -= OnChanged;
            element.LayoutUpdated -= OnLayoutUpdated;
        });
    }

    /// <summary>The element gets the pointer's further events until it releases it.</summary>
    public static void CapturePointer(this Control element, PointerEventArgs e)
    {
        ArgumentNullException.ThrowIfNull(e);
        e.Pointer.Capture(element);
    }

    public static void ReleasePointer(this Control element, PointerEventArgs e)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (e.Pointer.Captured == element)
        {
            e.Pointer.Capture(null);
        }
    }

    /// <summary>Releases a finger's pointer when this element or one inside it holds it; no pointer event needed.</summary>
    public static void ReleasePointer(this Control element, int fingerId) => WindowInput.ReleasePointer(element, fingerId);

    public static bool HasPointerCapture(this Control element, PointerEventArgs e)
    {
        ArgumentNullException.ThrowIfNull(e);
        return e.Pointer.Captured == element;
    }

    /// <summary>
    /// A point in screen pixels (origin top left) in the element's panel units, or none when the element is
    /// not shown in a window.
    /// </summary>
    public static Vector2? ScreenToPanel(this Control element, Vector2 screenPixels)
    {
        if (TopLevel.GetTopLevel(element) is not { } topLevel || topLevel.RenderScaling <= 0)
        {
            return null;
        }

        return screenPixels / (float)topLevel.RenderScaling;
    }

    private sealed class Unsubscriber(Action unsubscribe) : IDisposable
    {
        private Action? _unsubscribe = unsubscribe;

        public void Dispose()
        {
            _unsubscribe?.Invoke();
            _unsubscribe = null;
        }
    }
}
