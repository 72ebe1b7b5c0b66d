namespace Engine.UI;

/// <summary>A value change of an input element: the value before and after.</summary>
public sealed class ChangeEvent<T>(T previousValue, T newValue)
{
    public T PreviousValue { get; } = previousValue;

    public T NewValue { get; } = newValue;
}
