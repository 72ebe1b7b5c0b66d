namespace Engine.UI;

/// <summary>An input element whose value is set with or without a value-changed notification.</summary>
public interface INotifyValueChanged<T>
{
    /// <summary>Setting it to a different value notifies the callbacks.</summary>
    T Value { get; set; }

    void SetValueWithoutNotify(T newValue);

    void RegisterValueChangedCallback(Action<ChangeEvent<T>> callback);

    void UnregisterValueChangedCallback(Action<ChangeEvent<T>> callback);
}
