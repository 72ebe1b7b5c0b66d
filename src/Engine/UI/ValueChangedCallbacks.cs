using System.Collections.Immutable;

namespace Engine.UI;

/// <summary>The value-changed callbacks of one element, with the switch that silences them while code sets a value.</summary>
internal sealed class ValueChangedCallbacks<T>
{
    private ImmutableArray<Action<ChangeEvent<T>>> _callbacks = [];
    private int _silenced;

    public void Add(Action<ChangeEvent<T>> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ImmutableInterlocked.Update(ref _callbacks, c => c.Add(callback));
    }

    public void Remove(Action<ChangeEvent<T>> callback) => ImmutableInterlocked.Update(ref _callbacks, c => c.Remove(callback));

    /// <summary>Runs <paramref name="set"/> with notifications off.</summary>
    public void Silently(Action set)
    {
        _silenced++;
        try
        {
            set();
        }
        finally
        {
            _silenced--;
        }
    }

    public void Raise(T previous, T current)
    {
        if (_silenced > 0 || EqualityComparer<T>.Default.Equals(previous, current))
        {
            return;
        }

        var change = new ChangeEvent<T>(previous, current);
        foreach (var callback in _callbacks)
        {
            callback(change);
        }
    }
}
