/*
 * Pairs a getter, a setter and an end value with a lerp that suits the type, and hands the new
 * tween to TweenRunner, which ticks it from then on.
 */
using System.Numerics;
using Avalonia.Media;

namespace Engine.Tweening;

/// <summary>Makes tweens of floats, vectors and colours; each starts at the next frame.</summary>
public static class Tweens
{
    /// <summary>
    /// The lerp does not clamp t, as incremental loops pass values above 1: from 2 to 5, t = 1.5
    /// gives 6.5.
    /// </summary>
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Start(new Tweener<float>(getter, setter, endValue, duration, (a, b, t) => a + ((b - a) * t)));

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Start(new Tweener<Vector3>(getter, setter, endValue, duration, (a, b, t) => a + ((b - a) * t)));

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Start(new Tweener<Color>(getter, setter, endValue, duration, LerpColor));

    private static Tweener<T> Start<T>(Tweener<T> tweener)
    {
        TweenRunner.Add(tweener);
        return tweener;
    }

    /// <summary>
    /// Each channel is rounded and held to a byte: 200 to 250 at t = 2 comes to 300 and is stored
    /// as 255.
    /// </summary>
    private static Color LerpColor(Color a, Color b, float t)
    {
        static byte Channel(byte from, byte to, float t) => (byte)Math.Clamp(MathF.Round(from + ((to - from) * t)), 0, 255);
        return Color.FromArgb(Channel(a.A, b.A, t), Channel(a.R, b.R, t), Channel(a.G, b.G, t), Channel(a.B, b.B, t));
    }
}
