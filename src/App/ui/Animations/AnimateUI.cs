using System.Numerics;
using Avalonia.Controls;
using Engine.Runtime;
using Engine.Tweening;
using Engine.UI;

namespace UI;

/// <summary>Endless and one-off tweens of an element's rotation, position and opacity.</summary>
public static class AnimateUI
{
    /// <summary>Turns the element about the view axis by <paramref name="angle"/> a loop, endlessly.</summary>
    public static Tweener AnimateRotation(Control element, float angle, LoopType loopType, Ease ease, float duration)
    {
        ArgumentNullException.ThrowIfNull(element);
        element.SetRotation(EulerAngles.ToQuaternion(new Vector3(0, 0, angle)));
        return Tweens.To(
                () => EulerAngles.FromQuaternion(element.GetWorldRotation()),
                v => element.SetRotation(EulerAngles.ToQuaternion(v)),
                new Vector3(0, 0, angle),
                duration)
            .SetLoops(-1, loopType)
            .SetEase(ease);
    }

    /// <summary>Turns a scene object about its z axis by -<paramref name="angle"/> a second, endlessly.</summary>
    public static Tweener AnimateLocalRotation(GameObject sceneObject, float angle, LoopType loopType, Ease ease)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        var transform = sceneObject.Transform;
        transform.LocalRotation = EulerAngles.ToQuaternion(new Vector3(0, 0, angle));
        return Tweens.To(
                () => EulerAngles.FromQuaternion(transform.LocalRotation),
                v => transform.LocalRotation = EulerAngles.ToQuaternion(v),
                new Vector3(0, 0, -angle),
                1f)
            .SetLoops(-1, loopType)
            .SetEase(ease);
    }

    /// <summary>Moves the element's inline top from -<paramref name="targetValue"/> to <paramref name="targetValue"/>, endlessly.</summary>
    public static Tweener AnimateVerticalPosition(Control element, float targetValue, float duration, LoopType loopType, Ease ease)
    {
        ArgumentNullException.ThrowIfNull(element);
        element.SetInline(ElementStyle.Side.Top, -targetValue);
        return Tweens.To(() => (float)element.GetInline(ElementStyle.Side.Top), v => element.SetInline(ElementStyle.Side.Top, v), targetValue, duration)
            .SetLoops(-1, loopType)
            .SetEase(ease);
    }

    public static Tweener AnimateOpacity(Control element, float targetValue, float duration, Ease ease)
    {
        ArgumentNullException.ThrowIfNull(element);
        return Tweens.To(() => (float)element.GetInlineOpacity(), v => element.SetInlineOpacity(v), targetValue, duration).SetEase(ease);
    }

    /// <summary>Moves the element's inline left (or right) to <paramref name="endValue"/>, once or endlessly.</summary>
    public static Tweener AnimateHorizontalPosition(Control element, float endValue, float duration, bool useRightPosition, bool loop, LoopType loopType, Ease ease)
    {
        ArgumentNullException.ThrowIfNull(element);
        var side = useRightPosition ? ElementStyle.Side.Right : ElementStyle.Side.Left;
        var tweener = Tweens.To(() => (float)element.GetInline(side), v => element.SetInline(side, v), endValue, duration).SetEase(ease);
        return loop ? tweener.SetLoops(-1, loopType) : tweener;
    }
}
