using System.Globalization;
using Engine.Runtime;

namespace Languages;

/// <summary>
/// A text keyed, as a rule, by its English source text; it follows the current language by itself. Equal to
/// another when their keys are equal.
/// </summary>
public class LocalizedString : IEquatable<LocalizedString>
{
    private string _keyValue;
    private string _localizedValue = string.Empty;

    public LocalizedString(string keyValue)
    {
        ArgumentNullException.ThrowIfNull(keyValue);
        _keyValue = keyValue;
#pragma warning disable CA2214 // the text is there from construction on
        UpdateValue();
#pragma warning restore CA2214
        Localization.OnLanguageChanged += UpdateValue;
    }

    /// <summary>A string whose key a data set sets afterwards; its text follows at the next language change.</summary>
    public LocalizedString()
        : this(string.Empty)
    {
    }

    /// <summary>Raised after every refresh of <see cref="Value"/>.</summary>
    public event Action? OnValueUpdated;

    public string Key
    {
        get => _keyValue;
        set => _keyValue = value ?? string.Empty;
    }

    public string Value => _localizedValue;

    public bool IsEmpty() => string.IsNullOrEmpty(_localizedValue);

    public virtual bool Equals(LocalizedString? other) =>
        ReferenceEquals(this, other) || (other is not null && string.Equals(_keyValue, other._keyValue, StringComparison.Ordinal));

    public virtual void UpdateValue()
    {
        _localizedValue = Localization.GetString(_keyValue);
        OnValueUpdated?.Invoke();
    }

    /// <summary>The current text as a composite format ("{0}" the first argument, and so on).</summary>
    public string Format(object? arg) => Format([arg]);

    public string Format(params object?[] args)
    {
        try
        {
            return string.Format(CultureInfo.CurrentCulture, _localizedValue, args);
        }
        catch (FormatException e)
        {
            Log.Error($"Text of \"{_keyValue}\" is not a valid format: {e.Message}");
            return _localizedValue;
        }
    }

    public override bool Equals(object? obj) => obj is LocalizedString other && other.GetType() == GetType() && Equals(other);

    public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(_keyValue);

    public override string ToString() => _localizedValue;

    public static bool operator ==(LocalizedString? left, LocalizedString? right) => left is null ? right is null : left.Equals(right);

    public static bool operator !=(LocalizedString? left, LocalizedString? right) => !(left == right);
}
