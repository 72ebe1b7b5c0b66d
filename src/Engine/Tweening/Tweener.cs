using Engine.Runtime;

namespace Engine.Tweening;

/// <summary>
/// A running tween: it reads its start value when it starts, at the first frame after it was made, then
/// writes an eased value every frame until its time has passed in frame time (clamped after a stall, so a
/// long frame does not jump a tween by seconds). Kill it to stop it; it is killed
/// when the scene it was made in is torn down.
/// </summary>
public abstract class Tweener
{
    private readonly int _madeInFrame = FrameLoop.FrameCount;

    // Tweens end with the scene they were made in, as their elements and objects do.
    internal Scene Scene { get; } = SceneManager.SceneForNewObjects;
    private float? _elapsed;
    private Action? _onComplete;

    protected Tweener(float duration) => Duration = Math.Max(0, duration);

    public float Duration { get; }

    public Ease Ease { get; private set; } = Ease.Linear;

    /// <summary>Number of loops; -1 loops endlessly.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; } = LoopType.Restart;

    public bool IsActive() => !IsKilled && !IsComplete;

    public bool IsComplete { get; private set; }

    public bool IsKilled { get; private set; }

    public Tweener SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Sets the number of loops (-1 for endless) and their kind.</summary>
    public Tweener SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        LoopType = loopType;
        return this;
    }

    /// <summary>Runs once when the tween has written its last value (not when it is killed).</summary>
    public Tweener OnComplete(Action callback)
    {
        _onComplete += callback;
        return this;
    }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it first writes its end value and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive())
        {
            return;
        }

        if (complete)
        {
            Finish();
        }

        IsKilled = true;
        TweenRunner.Remove(this);
    }

    /// <summary>One frame; false once the tween has ended.</summary>
    internal bool Tick(float deltaTime)
    {
        if (_elapsed is null)
        {
            if (FrameLoop.FrameCount <= _madeInFrame)
            {
                return true;
            }

            _elapsed = 0;
            ReadStartValue();
        }
        else
        {
            _elapsed += deltaTime;
        }

        var elapsed = _elapsed.Value;
        if (Loops > 0 && elapsed >= Duration * Loops)
        {
            Finish();
            return false;
        }

        var loop = Duration > 0 ? (int)Math.Floor(elapsed / Duration) : 0;
        var fraction = Duration > 0 ? (elapsed - (loop * Duration)) / Duration : 1;
        Write(loop, fraction);
        return true;
    }

    protected abstract void ReadStartValue();

    /// <summary>Writes the value of loop <paramref name="loop"/> at <paramref name="fraction"/> of its time.</summary>
    protected abstract void WriteAt(int loop, float easedPosition);

    private void Write(int loop, float fraction)
    {
        var backwards = LoopType == LoopType.Yoyo && loop % 2 == 1;
        var eased = Easing.Evaluate(Ease, backwards ? 1 - fraction : fraction);
        WriteAt(LoopType == LoopType.Incremental ? loop : 0, eased);
    }

    private void Finish()
    {
        if (_elapsed is null)
        {
            ReadStartValue();
            _elapsed = 0;
        }

        Write(Math.Max(0, Loops - 1), 1);
        IsComplete = true;
        _onComplete?.Invoke();
    }
}
