/*
 * Exposes a slider's double-based range and value as float. A value change, from a drag or from
 * code, arrives in OnPropertyChanged, which passes the old and new value to the callback list.
 * That list decides whether callbacks run: it drops equal pairs and stays quiet inside
 * SetValueWithoutNotify.
 */
using Avalonia;
using Avalonia.Controls;

namespace Engine.UI;

/// <summary>A slider of floating-point values between its low and high value.</summary>
public class FloatSlider : Slider, INotifyValueChanged<float>
{
    private readonly ValueChangedCallbacks<float> _callbacks = new();

    /// <summary>
    /// Themes are looked up by this type; under its own type the subclass would find no slider
    /// template.
    /// </summary>
    protected override Type StyleKeyOverride => typeof(Slider);

    public new float Value
    {
        get => (float)base.Value;
        set => base.Value = value;
    }

    public float LowValue
    {
        get => (float)Minimum;
        set => Minimum = value;
    }

    public float HighValue
    {
        get => (float)Maximum;
        set => Maximum = value;
    }

    public void SetValueWithoutNotify(float newValue) => _callbacks.Silently(() => base.Value = newValue);

    public void RegisterValueChangedCallback(Action<ChangeEvent<float>> callback) => _callbacks.Add(callback);

    public void UnregisterValueChangedCallback(Action<ChangeEvent<float>> callback) => _callbacks.Remove(callback);

    protected override void OnPropertyChanged(AvaloniaPropertyChangedEventArgs change)
    {
        base.OnPropertyChanged(change);
        ArgumentNullException.ThrowIfNull(change);
        if (change.Property == ValueProperty)
        {
            // The boxed values are doubles, so each is unboxed as double before narrowing. Doubles
            // that narrow to the same float compare equal in Raise and notify nobody.
            _callbacks.Raise((float)(double)change.OldValue!, (float)(double)change.NewValue!);
        }
    }
}
