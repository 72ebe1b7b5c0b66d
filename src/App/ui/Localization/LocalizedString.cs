using System.Globalization;
using Engine.Runtime;

namespace Languages;

/// <summary>
/// A text keyed, as a rule, by its English source text; it follows the current language by itself. Equal to
/// another when their keys are equal. It stays in the language-change list while it exists: while callbacks
/// are subscribed to it, or until nothing refers to it any more, or until it is disposed.
/// </summary>
public class LocalizedString : IEquatable<LocalizedString>, IDisposable
{
    private static Subscriptions? _recording;

    private readonly LanguageSubscription _subscription;
    private string _keyValue;
    private string _localizedValue = string.Empty;
    private Action? _onValueUpdated;

    public LocalizedString(string keyValue)
    {
        ArgumentNullException.ThrowIfNull(keyValue);
        _keyValue = keyValue;
#pragma warning disable CA2214 // the text is there from construction on
        UpdateValue();
#pragma warning restore CA2214
        _subscription = new LanguageSubscription(this);
        Localization.OnLanguageChanged += _subscription.OnLanguageChanged;
        _recording?.Made.Add(this);
    }

    /// <summary>A string whose key a data set sets afterwards; its text follows at the next language change.</summary>
    public LocalizedString()
        : this(string.Empty)
    {
    }

    /// <summary>Raised after every refresh of <see cref="Value"/>; subscribing does not call the new callback.</summary>
    public event Action? OnValueUpdated
    {
        add
        {
            Swap(value, add: true);
        }

        remove
        {
            Swap(value, add: false);
        }
    }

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
        _onValueUpdated?.Invoke();
    }

    /// <summary>Leaves the language-change list; the text stays as it is.</summary>
    public void Dispose()
    {
        Localization.OnLanguageChanged -= _subscription.OnLanguageChanged;
        _subscription.Keep = null;
        GC.SuppressFinalize(this);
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

    /// <summary>
    /// Runs <paramref name="action"/> and answers the callbacks it subscribed to strings made before it (and still
    /// subscribed), in the order subscribed; the strings it made itself follow the language change list on their own.
    /// </summary>
    internal static List<Action> SubscribedWhile(Action action)
    {
        var outer = _recording;
        var recording = new Subscriptions();
        _recording = recording;
        try
        {
            action();
        }
        finally
        {
            _recording = outer;
        }

        return [.. recording.Added.Select(a => a.Callback)];
    }

    private void Swap(Action? handler, bool add)
    {
        Action? current = _onValueUpdated, seen;
        do
        {
            seen = current;
            var next = add ? (Action?)Delegate.Combine(seen, handler) : (Action?)Delegate.Remove(seen, handler);
            current = Interlocked.CompareExchange(ref _onValueUpdated, next, seen);
        }
        while (current != seen);

        // With callbacks of its own the string must live on, as they expect its updates.
        _subscription.Keep = _onValueUpdated is null ? null : this;
        if (_recording is { } recording && handler is not null && !recording.Made.Contains(this))
        {
            if (add)
            {
                recording.Added.Add((this, handler));
            }
            else if (recording.Added.FindLastIndex(a => ReferenceEquals(a.Text, this) && a.Callback == handler) is var i and >= 0)
            {
                recording.Added.RemoveAt(i);
            }
        }
    }

    /// <summary>What a run of <see cref="SubscribedWhile"/> saw: the strings it made and the callbacks it subscribed to others.</summary>
    private sealed class Subscriptions
    {
        public HashSet<LocalizedString> Made { get; } = new(ReferenceEqualityComparer.Instance);

        public List<(LocalizedString Text, Action Callback)> Added { get; } = [];
    }

    /// <summary>
    /// The string's place in the language-change list. It refers to the string weakly, so a string that nothing
    /// else refers to is collected and then leaves the list.
    /// </summary>
    private sealed class LanguageSubscription(LocalizedString target)
    {
        private readonly WeakReference<LocalizedString> _target = new(target);

        public LocalizedString? Keep { get; set; }

        public void OnLanguageChanged()
        {
            if (_target.TryGetTarget(out var target))
            {
                target.UpdateValue();
            }
            else
            {
                Localization.OnLanguageChanged -= OnLanguageChanged;
            }
        }
    }
}
