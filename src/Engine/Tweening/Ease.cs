namespace Engine.Tweening;

/// <summary>The easing curves a tween can follow.</summary>
public enum Ease
{
    Linear,
    InExpo,
    OutExpo,
    InOutCirc,

    /// <summary>Rises straight to the end value in the first 1/1.70158 of the time, then falls back towards the start.</summary>
    Flash,
}
