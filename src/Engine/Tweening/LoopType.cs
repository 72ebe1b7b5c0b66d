namespace Engine.Tweening;

public enum LoopType
{
    /// <summary>Each loop jumps back to the start value.</summary>
    Restart,

    /// <summary>Loops go forth and back.</summary>
    Yoyo,

    /// <summary>Each loop continues from the previous end value by the same change.</summary>
    Incremental,
}
