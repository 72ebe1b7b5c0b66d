namespace Engine.Tweening;

/// <summary>Robert Penner's easing equations over the fraction of the time passed (0 to 1).</summary>
public static class Easing
{
    /// <summary>The default overshoot of the easing library, which sets the flash's number of flashes.</summary>
    public const float DefaultOvershoot = 1.70158f;

    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return ease switch
        {
            Ease.InExpo => t == 0 ? 0 : MathF.Pow(2, 10 * (t - 1)),
            Ease.OutExpo => t == 1 ? 1 : 1 - MathF.Pow(2, -10 * t),
            Ease.InOutCirc => InOutCirc(t),
            Ease.Flash => Flash(t, DefaultOvershoot),
            _ => t,
        };
    }

    private static float InOutCirc(float t)
    {
        t *= 2;
        if (t < 1)
        {
            return -0.5f * (MathF.Sqrt(1 - (t * t)) - 1);
        }

        t -= 2;
        return 0.5f * (MathF.Sqrt(1 - (t * t)) + 1);
    }

    // Up and down in steps of 1/flashes of the time: up to 1 in the first, back down in the second, and so on.
    private static float Flash(float t, float flashes)
    {
        var step = Math.Max(1, (int)MathF.Ceiling(t * flashes));
        var stepLength = 1 / flashes;
        var inStep = t - (stepLength * (step - 1));
        return step % 2 != 0 ? inStep / stepLength : 1 - (inStep / stepLength);
    }
}
