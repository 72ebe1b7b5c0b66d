/*
 * Treats the radios found inside a panel as one choice, identified by index. The radios hold the
 * real selection: setting Value only checks or unchecks them, and their bubbling IsCheckedChanged
 * event leads to OnRadioChanged, which recounts the index and raises the callbacks. A cached index
 * supplies the previous value.
 */
using Avalonia;
using Avalonia.Controls;
using Avalonia.Controls.Primitives;
using Avalonia.Interactivity;
using Avalonia.LogicalTree;

namespace Engine.UI;

/// <summary>
/// A container of radios of which at most one is selected; its value is the index of the selected radio
/// among the radios inside it (-1 for none).
/// </summary>
public class RadioButtonGroup : StackPanel, INotifyValueChanged<int>
{
    private static int _groups;
    /// <summary>
    /// The counter makes the name unique per instance, so selecting in one group does not uncheck
    /// radios of another.
    /// </summary>
    private readonly string _groupName = $"radio-group-{Interlocked.Increment(ref _groups)}";
    private readonly ValueChangedCallbacks<int> _callbacks = new();
    private int _value = -1;

    public RadioButtonGroup() => AddHandler(ToggleButton.IsCheckedChangedEvent, OnRadioChanged);

    /// <summary>
    /// Queried anew on each read, so indices follow the current tree; take one copy before looping.
    /// </summary>
    public IReadOnlyList<Radio> Radios => ElementQuery.All<Radio>(this).ToList();

    public int Value
    {
        get => _value;
        set
        {
            var radios = Radios;
            if (value >= 0 && value < radios.Count)
            {
                radios[value].Value = true;
            }
            else
            {
                // An index out of range, such as -1, clears the selection.
                foreach (var radio in radios)
                {
                    radio.Value = false;
                }
            }
        }
    }

    /// <summary>
    /// Silences the group's callbacks; callbacks registered on the radios themselves still run.
    /// </summary>
    public void SetValueWithoutNotify(int newValue) => _callbacks.Silently(() => Value = newValue);

    public void RegisterValueChangedCallback(Action<ChangeEvent<int>> callback) => _callbacks.Add(callback);

    public void UnregisterValueChangedCallback(Action<ChangeEvent<int>> callback) => _callbacks.Remove(callback);

    protected override void OnAttachedToLogicalTree(LogicalTreeAttachmentEventArgs e)
    {
        base.OnAttachedToLogicalTree(e);
        JoinRadios();
    }

    protected override void ChildrenChanged(object? sender, System.Collections.Specialized.NotifyCollectionChangedEventArgs e)
    {
        base.ChildrenChanged(sender, e);
        JoinRadios();
    }

    // Radios nested in wrappers are grouped by name, not by their parent.
    private void JoinRadios()
    {
        foreach (var radio in Radios)
        {
            radio.GroupName = _groupName;
        }

        // Adding or removing a radio can shift the index without a notification from this recount:
        // with index 1 selected, removing the first radio makes it 0.
        _value = IndexOfSelected();
    }

    private void OnRadioChanged(object? sender, RoutedEventArgs e)
    {
        var previous = _value;
        _value = IndexOfSelected();
        // One selection can bring several events, and other toggle buttons inside bubble here too;
        // those that leave the index as it was are dropped by Raise.
        _callbacks.Raise(previous, _value);
    }

    private int IndexOfSelected()
    {
        var radios = Radios;
        for (var i = 0; i < radios.Count; i++)
        {
            if (radios[i].Value)
            {
                return i;
            }
        }

        return -1;
    }
}
