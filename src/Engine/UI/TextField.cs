/*
 * Adds value callbacks, focus events and a masking switch to a text box. Text edits and code both
 * change TextProperty, and OnPropertyChanged turns that into a callback with null read as an empty
 * string. The same override derives PasswordChar from the two masking properties, so these can be
 * set in either order.
 */
using Avalonia;
using Avalonia.Controls;
using Avalonia.Input;

namespace Engine.UI;

/// <summary>A text input with focus-in and focus-out events, password masking and silent value setting.</summary>
public class TextField : TextBox, INotifyValueChanged<string>
{
    public static readonly StyledProperty<bool> IsPasswordFieldProperty =
        AvaloniaProperty.Register<TextField, bool>(nameof(IsPasswordField));

    public static readonly StyledProperty<char> MaskCharProperty =
        AvaloniaProperty.Register<TextField, char>(nameof(MaskChar), '•');

    private readonly ValueChangedCallbacks<string> _callbacks = new();

    protected override Type StyleKeyOverride => typeof(TextBox);

    public event Action? FocusIn;

    public event Action? FocusOut;

    public string Value
    {
        // Callers never get null, even when Text is null.
        get => Text ?? string.Empty;
        set => Text = value;
    }

    /// <summary>Masks the text with <see cref="MaskChar"/> while set.</summary>
    public bool IsPasswordField
    {
        get => GetValue(IsPasswordFieldProperty);
        set => SetValue(IsPasswordFieldProperty, value);
    }

    public char MaskChar
    {
        get => GetValue(MaskCharProperty);
        set => SetValue(MaskCharProperty, value);
    }

    /// <summary>
    /// The text changes synchronously inside the call, so the change is raised while the callbacks
    /// are still silenced.
    /// </summary>
    public void SetValueWithoutNotify(string newValue) => _callbacks.Silently(() => Text = newValue);

    public void RegisterValueChangedCallback(Action<ChangeEvent<string>> callback) => _callbacks.Add(callback);

    public void UnregisterValueChangedCallback(Action<ChangeEvent<string>> callback) => _callbacks.Remove(callback);

    protected override void OnPropertyChanged(AvaloniaPropertyChangedEventArgs change)
    {
        base.OnPropertyChanged(change);
        ArgumentNullException.ThrowIfNull(change);
        if (change.Property == TextProperty)
        {
            // Text going from null to empty compares equal here and notifies nobody.
            _callbacks.Raise((string?)change.OldValue ?? string.Empty, (string?)change.NewValue ?? string.Empty);
        }
        else if (change.Property == IsPasswordFieldProperty || change.Property == MaskCharProperty)
        {
            // The default char turns masking off. Changing MaskChar while IsPasswordField is false
            // therefore leaves the text readable, and the new char takes effect once the switch is
            // set.
            PasswordChar = IsPasswordField ? MaskChar : default;
        }
    }

    protected override void OnGotFocus(FocusChangedEventArgs e)
    {
        // The base class handles the focus first, so subscribers run after the text box has
        // updated itself.
        base.OnGotFocus(e);
        FocusIn?.Invoke();
    }

    protected override void OnLostFocus(FocusChangedEventArgs e)
    {
        base.OnLostFocus(e);
        FocusOut?.Invoke();
    }
}
