namespace Languages;

/// <summary>A text keyed by its source text that follows the current language.</summary>
public class LocalizedString
{
    private string _keyValue;

    public LocalizedString(string keyValue)
    {
        _keyValue = keyValue;
        Value = Localization.GetString(keyValue);
        Localization.OnLanguageChanged += UpdateValue;
    }

    public event Action? OnValueUpdated;

    public string Key => _keyValue;

    public string Value { get; private set; }

    public virtual void UpdateValue()
    {
        Value = Localization.GetString(_keyValue);
        OnValueUpdated?.Invoke();
    }
}
