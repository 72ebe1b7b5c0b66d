/*
 * Builds tweens that bring one property of a control to a target value over a duration with an
 * easing. Each method hands Tweens.To a getter, a setter and the target, and returns the Tweener
 * so that the caller can go on configuring it; no loops are set here. The edge and size methods
 * all write inline values, but they differ in what they read: top, left, height and width use the
 * resolved value, bottom and right the inline one.
 */
using System.Globalization;
using System.Numerics;
using Avalonia.Controls;
using Avalonia.Media;
using Engine.Runtime;
using Engine.Tweening;
using Engine.UI;

namespace UI;

/// <summary>One-off tweens of an element's transform, colour, opacity, edges and size.</summary>
public static class UIAnimation
{
    public static Tweener AnimateTransformPosition(Control element, Vector3 target, float duration, Ease ease) =>
        Tweens.To(() => element.GetPosition(), element.SetPosition, target, duration).SetEase(ease);

    /// <summary>
    /// The tween runs on Euler angles: the getter converts the element's quaternion and the setter
    /// converts each step back. One rotation can have several sets of angles, so those read at the
    /// start may differ from those once set.
    /// </summary>
    public static Tweener AnimateTransformRotation(Control element, Vector3 target, float duration, Ease ease) =>
        Tweens.To(() => EulerAngles.FromQuaternion(element.GetRotation()), v => element.SetRotation(EulerAngles.ToQuaternion(v)), target, duration).SetEase(ease);

    public static Tweener AnimateTransformScale(Control element, Vector3 target, float duration, Ease ease) =>
        Tweens.To(() => element.GetScale(), element.SetScale, target, duration).SetEase(ease);

    /// <summary>
    /// Works on the inline background colour only; the element's other colours are left alone.
    /// </summary>
    public static Tweener AnimateColor(Control element, Color target, float duration, Ease ease) =>
        Tweens.To(() => element.GetInlineBackgroundColor(), element.SetInlineBackgroundColor, target, duration).SetEase(ease);

    public static Tweener AnimateOpacity(Control element, float target, float duration, Ease ease) =>
        Tweens.To(() => (float)element.GetInlineOpacity(), v => element.SetInlineOpacity(v), target, duration).SetEase(ease);

    public static Tweener AnimateTop(Control element, float target, float duration, Ease ease)
    {
        ArgumentNullException.ThrowIfNull(element);
        // Logs the inline top, which can differ from the resolved top that the tween's getter
        // reads.
        Log.Info(element.GetInline(ElementStyle.Side.Top).ToString(CultureInfo.InvariantCulture));
        return Tweens.To(() => (float)element.GetResolvedTop(), v => element.SetInline(ElementStyle.Side.Top, v), target, duration).SetEase(ease);
    }

    /// <summary>
    /// Reads and writes the same inline edge, unlike AnimateTop, so the laid-out position plays no
    /// part.
    /// </summary>
    public static Tweener AnimateBottom(Control element, float target, float duration, Ease ease) =>
        Tweens.To(() => (float)element.GetInline(ElementStyle.Side.Bottom), v => element.SetInline(ElementStyle.Side.Bottom, v), target, duration).SetEase(ease);

    public static Tweener AnimateLeft(Control element, float target, float duration, Ease ease) =>
        Tweens.To(() => (float)element.GetResolvedLeft(), v => element.SetInline(ElementStyle.Side.Left, v), target, duration).SetEase(ease);

    public static Tweener AnimateRight(Control element, float target, float duration, Ease ease) =>
        Tweens.To(() => (float)element.GetInline(ElementStyle.Side.Right), v => element.SetInline(ElementStyle.Side.Right, v), target, duration).SetEase(ease);

    /// <summary>
    /// An element sized by its layout gets an explicit inline height as soon as the setter runs.
    /// </summary>
    public static Tweener AnimateHeight(Control element, float target, float duration, Ease ease) =>
        Tweens.To(() => (float)element.GetResolvedHeight(), v => element.SetInlineHeight(v), target, duration).SetEase(ease);

    public static Tweener AnimateWidth(Control element, float target, float duration, Ease ease) =>
        Tweens.To(() => (float)element.GetResolvedWidth(), v => element.SetInlineWidth(v), target, duration).SetEase(ease);
}
