/*
 * Keeps a slider on whole numbers and reports its changes as int. A fractional value is first
 * written back rounded, which re-enters OnPropertyChanged; only a whole value reaches the
 * callbacks. The last whole value is remembered, because the property's own old value may be a
 * fraction.
 */
using Avalonia;
using Avalonia.Controls;

namespace Engine.UI;

/// <summary>A slider that stops only at whole numbers between its low and high value.</summary>
public class IntegerSlider : Slider, INotifyValueChanged<int>
{
    private readonly ValueChangedCallbacks<int> _callbacks = new();
    /// <summary>
    /// Last whole value seen, used as the previous value of the next change. It also advances
    /// during silent sets, so a later notification starts from the right number.
    /// </summary>
    private int _reported;

    public IntegerSlider()
    {
        IsSnapToTickEnabled = true;
        TickFrequency = 1;
    }

    protected override Type StyleKeyOverride => typeof(Slider);

    public new int Value
    {
        get => (int)Math.Round(base.Value);
        set => base.Value = value;
    }

    public int LowValue
    {
        get => (int)Minimum;
        set => Minimum = value;
    }

    public int HighValue
    {
        get => (int)Maximum;
        set => Maximum = value;
    }

    public void SetValueWithoutNotify(int newValue) => _callbacks.Silently(() => base.Value = newValue);

    public void RegisterValueChangedCallback(Action<ChangeEvent<int>> callback) => _callbacks.Add(callback);

    public void UnregisterValueChangedCallback(Action<ChangeEvent<int>> callback) => _callbacks.Remove(callback);

    protected override void OnPropertyChanged(AvaloniaPropertyChangedEventArgs change)
    {
        base.OnPropertyChanged(change);
        ArgumentNullException.ThrowIfNull(change);
        if (change.Property == ValueProperty)
        {
            var rounded = Math.Round((double)change.NewValue!);
            // From 2, a drag to 2.6 sets 3 here; the nested call has 2.6 as its old value but
            // raises 2 to 3. A drag to 2.3 returns to 2 and raises nothing. Halves round to the
            // even number, so 2.5 becomes 2.
            if (rounded != (double)change.NewValue!)
            {
                // A drag between stops lands on the nearest one; the callbacks see only whole numbers.
                base.Value = rounded;
                return;
            }

            var previous = _reported;
            _reported = (int)rounded;
            _callbacks.Raise(previous, _reported);
        }
    }
}
