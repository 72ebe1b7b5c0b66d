namespace Engine.Tweening;

/// <summary>A tween of one value reached through a getter and a setter.</summary>
public sealed class Tweener<T> : Tweener
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerpUnclamped;
    private T _start = default!;

    internal Tweener(Func<T> getter, Action<T> setter, T endValue, float duration, Func<T, T, float, T> lerpUnclamped)
        : base(duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _lerpUnclamped = lerpUnclamped;
        EndValue = endValue;
    }

    public T StartValue => _start;

    public T EndValue { get; }

    protected override void ReadStartValue() => _start = _getter();

    // Loop n of an incremental tween runs from start + n·change to start + (n+1)·change.
    protected override void WriteAt(int loop, float easedPosition) => _setter(_lerpUnclamped(_start, EndValue, loop + easedPosition));
}
