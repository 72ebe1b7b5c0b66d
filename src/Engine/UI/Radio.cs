/*
 * Presents a radio button's three-state IsChecked as a plain bool with change callbacks. Clicks,
 * code and the unchecking done by a group all change the same property, so OnPropertyChanged is
 * the one place that raises. SetValueWithoutNotify silences this radio's own callbacks only.
 */
using Avalonia;
using Avalonia.Controls;

namespace Engine.UI;

/// <summary>A radio button whose value-changed callbacks run only when its value really changes.</summary>
public class Radio : RadioButton, INotifyValueChanged<bool>
{
    private readonly ValueChangedCallbacks<bool> _callbacks = new();

    protected override Type StyleKeyOverride => typeof(RadioButton);

    public bool Value
    {
        get => IsChecked == true;
        set => IsChecked = value;
    }

    /// <summary>The caption beside the radio.</summary>
    public string? Label
    {
        // Null when the content is something other than a string.
        get => Content as string;
        set => Content = value;
    }

    public void SetValueWithoutNotify(bool newValue) => _callbacks.Silently(() => IsChecked = newValue);

    public void RegisterValueChangedCallback(Action<ChangeEvent<bool>> callback) => _callbacks.Add(callback);

    public void UnregisterValueChangedCallback(Action<ChangeEvent<bool>> callback) => _callbacks.Remove(callback);

    protected override void OnPropertyChanged(AvaloniaPropertyChangedEventArgs change)
    {
        base.OnPropertyChanged(change);
        ArgumentNullException.ThrowIfNull(change);
        if (change.Property == IsCheckedProperty)
        {
            // Null counts as false on both sides, so a change from null to false raises nothing.
            _callbacks.Raise((bool?)change.OldValue == true, (bool?)change.NewValue == true);
        }
    }
}
