/*
 * Extends controls with style values of its own, held as attached properties, and carries them
 * over to the properties that Avalonia draws and lays out by. Setters for the visibility flag, the
 * offsets, the border colours and the position, rotation and scale only store a value; change
 * handlers hooked up in the static constructor then run one of three Apply methods, which read the
 * stored values back and update the element. Display, width, height, opacity and background skip
 * that step and go straight to the control's own properties. Two private attached properties keep
 * state per element between calls: the handle that undoes hiding and the transform parts that
 * placement updates.
 */
using System.Numerics;
using Avalonia;
using Avalonia.Controls;
using Avalonia.Controls.Presenters;
using Avalonia.Controls.Primitives;
using Avalonia.Data;
using Avalonia.Input;
using Avalonia.Media;
using Avalonia.Media.Imaging;
using Avalonia.VisualTree;
using Engine.Runtime;

namespace Engine.UI;

/// <summary>
/// Display, the visibility flag and the inline and resolved values of an element.
/// Inline values are what was set on the element itself (0 when nothing was); resolved values are what the
/// layout computed. Left, top, right and bottom place a child of a <see cref="Canvas"/>; anywhere else they
/// shift the element from its laid-out place without moving its neighbours. Position, rotation and scale
/// make the element's render transform about its centre.
/// </summary>
public static class ElementStyle
{
    /// <summary>
    /// Defaults to true, so an element whose flag was never touched counts as visible and carries
    /// no overrides.
    /// </summary>
    public static readonly AttachedProperty<bool> VisibilityFlagProperty =
        AvaloniaProperty.RegisterAttached<Control, bool>("VisibilityFlag", typeof(ElementStyle), defaultValue: true);

    /// <summary>
    /// NaN stands for "not set" in all four offsets, which leaves 0 usable as a real offset: a left
    /// of 0 still wins over a right of 12 in InlineShift.
    /// </summary>
    public static readonly AttachedProperty<double> LeftProperty =
        AvaloniaProperty.RegisterAttached<Control, double>("Left", typeof(ElementStyle), double.NaN);
    public static readonly AttachedProperty<double> TopProperty =
        AvaloniaProperty.RegisterAttached<Control, double>("Top", typeof(ElementStyle), double.NaN);
    public static readonly AttachedProperty<double> RightProperty =
        AvaloniaProperty.RegisterAttached<Control, double>("Right", typeof(ElementStyle), double.NaN);
    public static readonly AttachedProperty<double> BottomProperty =
        AvaloniaProperty.RegisterAttached<Control, double>("Bottom", typeof(ElementStyle), double.NaN);

    /// <summary>
    /// Only X and Y reach the render transform; Z is stored and handed back by GetPosition.
    /// </summary>
    public static readonly AttachedProperty<Vector3> PositionProperty =
        AvaloniaProperty.RegisterAttached<Control, Vector3>("Position", typeof(ElementStyle));

    /// <summary>
    /// The default has to be the identity: a default Quaternion is all zeros, and one unset
    /// ancestor would turn the whole product in GetWorldRotation to zero.
    /// </summary>
    public static readonly AttachedProperty<Quaternion> RotationProperty =
        AvaloniaProperty.RegisterAttached<Control, Quaternion>("Rotation", typeof(ElementStyle), Quaternion.Identity);

    /// <summary>
    /// Defaults to one on each axis, because ApplyPlacement writes the scale even when only an
    /// offset changed, and a zero would shrink the element to nothing.
    /// </summary>
    public static readonly AttachedProperty<Vector3> ScaleProperty =
        AvaloniaProperty.RegisterAttached<Control, Vector3>("Scale", typeof(ElementStyle), Vector3.One);

    /// <summary>
    /// Null means the side has no colour of its own, which differs from a side set to transparent:
    /// the first falls back in GetResolvedBorderColor, the second is returned as it is.
    /// </summary>
    public static readonly AttachedProperty<Color?> BorderLeftColorProperty =
        AvaloniaProperty.RegisterAttached<Control, Color?>("BorderLeftColor", typeof(ElementStyle));
    public static readonly AttachedProperty<Color?> BorderTopColorProperty =
        AvaloniaProperty.RegisterAttached<Control, Color?>("BorderTopColor", typeof(ElementStyle));
    public static readonly AttachedProperty<Color?> BorderRightColorProperty =
        AvaloniaProperty.RegisterAttached<Control, Color?>("BorderRightColor", typeof(ElementStyle));
    public static readonly AttachedProperty<Color?> BorderBottomColorProperty =
        AvaloniaProperty.RegisterAttached<Control, Color?>("BorderBottomColor", typeof(ElementStyle));

    // The flag's hiding values sit above the element's own, so clearing the flag gives the document's back.
    private static readonly AttachedProperty<IDisposable?> HiddenByFlagProperty =
        AvaloniaProperty.RegisterAttached<Control, IDisposable?>("HiddenByFlag", typeof(ElementStyle));

    /// <summary>
    /// Made on the first placement change and kept with the element, so later changes alter the
    /// same transforms instead of building new ones.
    /// </summary>
    private static readonly AttachedProperty<TransformParts?> TransformPartsProperty =
        AvaloniaProperty.RegisterAttached<Control, TransformParts?>("TransformParts", typeof(ElementStyle));

    /// <summary>
    /// The static field initializers run before this body, so the properties are registered by the
    /// time they are listed here. Class handlers cover every Control at once, so elements need no
    /// subscribing or unsubscribing.
    /// </summary>
    static ElementStyle()
    {
        VisibilityFlagProperty.Changed.AddClassHandler<Control>((element, _) => ApplyVisibilityFlag(element));
        foreach (var property in new AvaloniaProperty[] { LeftProperty, TopProperty, RightProperty, BottomProperty, PositionProperty, RotationProperty, ScaleProperty })
        {
            property.Changed.AddClassHandler<Control>((element, _) => ApplyPlacement(element));
        }

        foreach (var property in new[] { BorderLeftColorProperty, BorderTopColorProperty, BorderRightColorProperty, BorderBottomColorProperty })
        {
            property.Changed.AddClassHandler<Control>((element, _) => ApplyBorderColors(element));
        }
    }

    public enum Side
    {
        Left,
        Top,
        Right,
        Bottom,
    }

    // ---- display and visibility

    /// <summary>Display flex (true) or none (false): a hidden element takes no place in the layout.</summary>
    public static void SetDisplay(this Control element, bool displayed)
    {
        ArgumentNullException.ThrowIfNull(element);
        element.IsVisible = displayed;
    }

    /// <summary>
    /// Reads the element's own setting only; an element inside a hidden parent can still answer
    /// true.
    /// </summary>
    public static bool IsDisplayed(this Control element)
    {
        ArgumentNullException.ThrowIfNull(element);
        return element.IsVisible;
    }

    /// <summary>
    /// The visibility flag, independent of display: an invisible element keeps its place in the layout, draws
    /// nothing (its children neither), and takes no pointer and no keyboard focus.
    /// </summary>
    public static void SetVisibilityFlag(this Control element, bool visible)
    {
        ArgumentNullException.ThrowIfNull(element);
        element.SetValue(VisibilityFlagProperty, visible);
    }

    /// <summary>
    /// Tells the element's own flag, not an ancestor's: a child of an invisible element still
    /// answers true although it isn't drawn.
    /// </summary>
    public static bool GetVisibilityFlag(this Control element)
    {
        ArgumentNullException.ThrowIfNull(element);
        return element.GetValue(VisibilityFlagProperty);
    }

    /// <summary>
    /// A stored handle means the hiding overrides are in force. Both branches test it, so the
    /// overrides are put on once and taken off once, and a change that finds the wanted state
    /// already there does nothing.
    /// </summary>
    private static void ApplyVisibilityFlag(Control element)
    {
        var visible = element.GetValue(VisibilityFlagProperty);
        var hidden = element.GetValue(HiddenByFlagProperty);
        if (visible && hidden is not null)
        {
            // Disposing removes the three overrides; the handle is then cleared so that the next
            // hide sees none and sets them anew.
            hidden.Dispose();
            element.SetValue(HiddenByFlagProperty, null);
        }
        else if (!visible && hidden is null)
        {
            // A fully transparent mask blanks the element and its children without touching
            // layout. Opacity itself stays as it was, so GetInlineOpacity keeps answering the
            // element's value while it is hidden. Each SetValue at animation priority returns a
            // handle that takes that one override off again.
            var mask = element.SetValue(Visual.OpacityMaskProperty, Brushes.Transparent, BindingPriority.Animation);
            var hitTest = element.SetValue(InputElement.IsHitTestVisibleProperty, false, BindingPriority.Animation);
            var focus = element.SetValue(InputElement.IsEnabledProperty, false, BindingPriority.Animation);
            element.SetValue(HiddenByFlagProperty, new Hidden([mask, hitTest, focus]));
        }
    }

    // ---- inline lengths and opacity

    public static double GetInline(this Control element, Side side)
    {
        ArgumentNullException.ThrowIfNull(element);
        var value = element.GetValue(SideProperty(side));
        return double.IsNaN(value) ? 0 : value;
    }

    /// <summary>
    /// Passing NaN returns the side to "not set", so the opposite side can take effect again.
    /// </summary>
    public static void SetInline(this Control element, Side side, double value)
    {
        ArgumentNullException.ThrowIfNull(element);
        element.SetValue(SideProperty(side), value);
    }

    public static double GetInlineWidth(this Control element) => OrZero(element.Width);

    /// <summary>
    /// NaN gives the element back its automatic width, which GetInlineWidth reports as 0.
    /// </summary>
    public static void SetInlineWidth(this Control element, double value)
    {
        ArgumentNullException.ThrowIfNull(element);
        element.Width = value;
    }

    public static double GetInlineHeight(this Control element) => OrZero(element.Height);

    public static void SetInlineHeight(this Control element, double value)
    {
        ArgumentNullException.ThrowIfNull(element);
        element.Height = value;
    }

    /// <summary>The opacity set on the element itself; 0 when none was set.</summary>
    public static double GetInlineOpacity(this Control element)
    {
        ArgumentNullException.ThrowIfNull(element);
        // Opacity is 1 by default, so without the IsSet test an untouched element would answer 1
        // instead of 0.
        return element.IsSet(Visual.OpacityProperty) ? element.Opacity : 0;
    }

    public static void SetInlineOpacity(this Control element, double value)
    {
        ArgumentNullException.ThrowIfNull(element);
        element.Opacity = value;
    }

    // ---- resolved geometry

    /// <summary>The laid-out left edge in the parent, with the element's inline shift.</summary>
    public static double GetResolvedLeft(this Control element) => element.Bounds.X + (IsCanvasChild(element) ? 0 : InlineShift(element).X);

    /// <summary>
    /// A Canvas has already counted the offset into Bounds, so adding it again would double it.
    /// With Bounds.Y at 40 and a top of 10, an ordinary element answers 50 and a Canvas child 40.
    /// Position is left out in both cases.
    /// </summary>
    public static double GetResolvedTop(this Control element) => element.Bounds.Y + (IsCanvasChild(element) ? 0 : InlineShift(element).Y);

    /// <summary>
    /// The layout size, before the render transform: a scale of 2 doesn't change it.
    /// </summary>
    public static double GetResolvedWidth(this Control element) => element.Bounds.Width;

    public static double GetResolvedHeight(this Control element) => element.Bounds.Height;

    // ---- background

    public static Color GetInlineBackgroundColor(this Control element) =>
        GetBackground(element) is ISolidColorBrush brush ? brush.Color : Colors.Transparent;

    public static void SetInlineBackgroundColor(this Control element, Color color) => SetBackground(element, new SolidColorBrush(color));

    /// <summary>The picture the element's background shows (set by code or by the document), or none.</summary>
    public static Bitmap? GetBackgroundImage(this Control element) =>
        GetBackground(element) is IImageBrush { Source: Bitmap bitmap } ? bitmap : null;

    /// <summary>Shows the picture scaled to fit the element; none clears the background.</summary>
    public static void SetBackgroundImage(this Control element, Bitmap? picture) =>
        SetBackground(element, picture is null ? null : new ImageBrush(picture) { Stretch = Stretch.Uniform });

    /// <summary>
    /// These kinds each declare a Background of their own, hence the switch. A kind without one
    /// reads as null here, while SetBackground throws for it. Type patterns don't match null, so a
    /// null element reaches the null arm, the check that the background methods rely on.
    /// </summary>
    private static IBrush? GetBackground(Control element) => element switch
    {
        Panel panel => panel.Background,
        Border border => border.Background,
        TemplatedControl templated => templated.Background,
        ContentPresenter presenter => presenter.Background,
        TextBlock text => text.Background,
        null => throw new ArgumentNullException(nameof(element)),
        _ => null,
    };

    /// <summary>
    /// A null brush clears the background, but a kind without a background throws even then.
    /// </summary>
    private static void SetBackground(Control element, IBrush? brush)
    {
        switch (element)
        {
            case Panel panel:
                panel.Background = brush;
                break;
            case Border border:
                border.Background = brush;
                break;
            case TemplatedControl templated:
                templated.Background = brush;
                break;
            case ContentPresenter presenter:
                presenter.Background = brush;
                break;
            case TextBlock text:
                text.Background = brush;
                break;
            case null:
                throw new ArgumentNullException(nameof(element));
            default:
                throw new ArgumentException($"{element.GetType().Name} has no background", nameof(element));
        }
    }

    // ---- border colours

    public static void SetBorderColor(this Control element, Side side, Color color)
    {
        ArgumentNullException.ThrowIfNull(element);
        element.SetValue(BorderColorProperty(side), color);
    }

    /// <summary>The side's colour as set, else the element's drawn border colour, else transparent.</summary>
    public static Color GetResolvedBorderColor(this Control element, Side side)
    {
        ArgumentNullException.ThrowIfNull(element);
        if (element.GetValue(BorderColorProperty(side)) is { } color)
        {
            return color;
        }

        // No colour was stored for this side, so the brush the control draws with decides. One
        // without a single colour, such as a gradient, gives transparent, as does no brush.
        var brush = element switch
        {
            Border border => border.BorderBrush,
            TemplatedControl templated => templated.BorderBrush,
            _ => null,
        };
        return brush is ISolidColorBrush solid ? solid.Color : Colors.Transparent;
    }

    // A border draws one brush, so sides of differing colours draw the top side's (then the first set) colour.
    private static void ApplyBorderColors(Control element)
    {
        // With left red, right blue and top unset, the whole border is drawn red, yet
        // GetResolvedBorderColor still answers blue for the right side. Elements that are neither
        // Border nor TemplatedControl keep the stored colours but draw none.
        var color = element.GetValue(BorderTopColorProperty) ?? element.GetValue(BorderLeftColorProperty)
            ?? element.GetValue(BorderRightColorProperty) ?? element.GetValue(BorderBottomColorProperty);
        IBrush? brush = color is { } c ? new SolidColorBrush(c) : null;
        switch (element)
        {
            case Border border:
                border.BorderBrush = brush;
                break;
            case TemplatedControl templated:
                templated.BorderBrush = brush;
                break;
        }
    }

    // ---- position, rotation, scale

    public static Vector3 GetPosition(this Control element) => element.GetValue(PositionProperty);

    public static void SetPosition(this Control element, Vector3 position) => element.SetValue(PositionProperty, position);

    public static Quaternion GetRotation(this Control element) => element.GetValue(RotationProperty);

    public static void SetRotation(this Control element, Quaternion rotation) => element.SetValue(RotationProperty, rotation);

    /// <summary>The element's rotation composed with its ancestors'.</summary>
    public static Quaternion GetWorldRotation(this Control element)
    {
        // Each ancestor is multiplied on the left, so the element's own turn applies first and the
        // outer ones after it: 30 degrees inside a parent turned 90 about the same axis gives 120.
        // Visuals that aren't controls are passed over.
        var rotation = element.GetValue(RotationProperty);
        for (var parent = element.GetVisualParent(); parent is not null; parent = parent.GetVisualParent())
        {
            if (parent is Control control)
            {
                rotation = control.GetValue(RotationProperty) * rotation;
            }
        }

        return rotation;
    }

    public static Vector3 GetScale(this Control element) => element.GetValue(ScaleProperty);

    public static void SetScale(this Control element, Vector3 scale) => element.SetValue(ScaleProperty, scale);

    /// <summary>
    /// Runs on a change of any offset, the position, rotation or scale, and recomputes everything
    /// from the stored values, so the order in which they are set doesn't matter.
    /// </summary>
    private static void ApplyPlacement(Control element)
    {
        // The parent is looked up at the moment of the change, so offsets reach the Canvas for an
        // element that is already its child. NaN passes through unchanged, since Canvas also reads
        // it as "not set".
        if (IsCanvasChild(element))
        {
            Canvas.SetLeft(element, element.GetValue(LeftProperty));
            Canvas.SetTop(element, element.GetValue(TopProperty));
            Canvas.SetRight(element, element.GetValue(RightProperty));
            Canvas.SetBottom(element, element.GetValue(BottomProperty));
        }

        var parts = element.GetValue(TransformPartsProperty);
        // Waiting for the first placement change leaves the render transform of other elements
        // alone. From here on the group replaces whatever transform the element had.
        if (parts is null)
        {
            parts = new TransformParts();
            element.SetValue(TransformPartsProperty, parts);
            element.RenderTransform = parts.Group;
        }

        var scale = element.GetValue(ScaleProperty);
        var position = element.GetValue(PositionProperty);
        // The Canvas has the offsets already; shifting here as well would move the element twice.
        var shift = IsCanvasChild(element) ? default : InlineShift(element);
        parts.Scale.ScaleX = scale.X;
        parts.Scale.ScaleY = scale.Y;

        // Only the turn about the view axis can be drawn on a flat element.
        parts.Rotate.Angle = EulerAngles.FromQuaternion(element.GetValue(RotationProperty)).Z;
        // With a position of (10, 5) and a right offset of 4, x becomes 10 - 4 = 6 and y stays 5.
        var (x, y) = (position.X + shift.X, position.Y + shift.Y);
        // The comparison keeps changes of scale or rotation alone from asking for a layout pass.
        if (parts.Translate.X != x || parts.Translate.Y != y)
        {
            parts.Translate.X = x;
            parts.Translate.Y = y;

            // A moved render transform alone runs no layout pass, and only a layout pass tells the lists inside what
            // part of them now shows: a list that slid in from off screen would keep the one row it had there.
            element.InvalidateArrange();
        }
    }

    /// <summary>
    /// Left wins over right and top over bottom. A right or bottom offset pushes away from that
    /// edge, so it counts negative: right 12 with no left gives x = -12. With neither side set the
    /// shift is 0.
    /// </summary>
    private static Point InlineShift(Control element)
    {
        static bool Set(double v) => !double.IsNaN(v);
        var left = element.GetValue(LeftProperty);
        var top = element.GetValue(TopProperty);
        var right = element.GetValue(RightProperty);
        var bottom = element.GetValue(BottomProperty);
        var x = Set(left) ? left : Set(right) ? -right : 0;
        var y = Set(top) ? top : Set(bottom) ? -bottom : 0;
        return new Point(x, y);
    }

    /// <summary>
    /// True for a direct child only; an element nested deeper in a Canvas is shifted by its render
    /// transform.
    /// </summary>
    private static bool IsCanvasChild(Control element) => element.Parent is Canvas;

    private static double OrZero(double value) => double.IsNaN(value) ? 0 : value;

    private static AttachedProperty<double> SideProperty(Side side) => side switch
    {
        Side.Left => LeftProperty,
        Side.Top => TopProperty,
        Side.Right => RightProperty,
        _ => BottomProperty,
    };

    private static AttachedProperty<Color?> BorderColorProperty(Side side) => side switch
    {
        Side.Left => BorderLeftColorProperty,
        Side.Top => BorderTopColorProperty,
        Side.Right => BorderRightColorProperty,
        _ => BorderBottomColorProperty,
    };


    private sealed class TransformParts
    {
        /// <summary>
        /// The order matters: scaling and turning come first and the move last, so a move of 10
        /// stays 10 along the parent's axes at any scale or angle. The property initializers run
        /// before this body, so the three parts exist when the group takes them.
        /// </summary>
        public TransformParts() => Group = new TransformGroup { Children = { Scale, Rotate, Translate } };

        public ScaleTransform Scale { get; } = new();

        public RotateTransform Rotate { get; } = new();

        public TranslateTransform Translate { get; } = new();

        public TransformGroup Group { get; }
    }

    /// <summary>
    /// Bundles the overrides so that one Dispose lifts them together; entries may be null because
    /// SetValue can return no handle.
    /// </summary>
    private sealed class Hidden(IDisposable?[] overrides) : IDisposable
    {
        public void Dispose()
        {
            foreach (var value in overrides)
            {
                value?.Dispose();
            }
        }
    }
}
