using Avalonia.Controls;
using Engine.Runtime;
using Engine.UI;
using Languages;

namespace UI;

/// <summary>The functions over UI elements that every screen uses.</summary>
public static class ElementExtensions
{
    /// <summary>On a text field while it shows its placeholder instead of user input.</summary>
    public const string PLACEHOLDER_CLASS_NAME = "__placeholder";

    /// <summary>On a text field whose last entered value failed its check.</summary>
    public const string INCORRECT_INPUT_STYLE_CLASS_NAME = "incorrect-input";

    /// <summary>
    /// The first element of kind <typeparamref name="T"/> named <paramref name="name"/> in the subtree of
    /// <paramref name="element"/> (itself included, depth first); logs "{kind} {name} is null" when there is none.
    /// </summary>
    public static T? MapFieldToUI<T>(this Control? element, string? name)
        where T : Control
    {
        var found = element is null ? null : ElementQuery.First<T>(element, name);
        if (found is null)
        {
            Log.Error($"{typeof(T).Name} {name ?? string.Empty} is null");
        }

        return found;
    }

    public static void MapFieldToUI<T>(this Control? element, out T? field, string? name)
        where T : Control => field = MapFieldToUI<T>(element, name);

    /// <summary>The same lookup without the error line.</summary>
    public static T? Query<T>(this Control element, string? name)
        where T : Control => ElementQuery.First<T>(element, name);

    /// <summary>Display flex for true, none for false.</summary>
    public static void SetActive(this Control? element, bool value) => element?.SetDisplay(value);

    /// <summary>A placeholder that follows the language; it gives way to the user's input on focus.</summary>
    public static void SetPlaceholderText(this TextField field, LocalizedString placeholder, bool isPasswordField)
    {
        ArgumentNullException.ThrowIfNull(field);
        ArgumentNullException.ThrowIfNull(placeholder);
        SetPlaceholder(field, () => placeholder.Value, isPasswordField);
        Localization.LanguageChangeHandler onLanguageChanged = () =>
        {
            if (field.Classes.Contains(PLACEHOLDER_CLASS_NAME))
            {
                ShowPlaceholder(field, placeholder.Value, isPasswordField);
            }
        };
        Localization.OnLanguageChanged += onLanguageChanged;
        SceneLifetime.WhenUnloaded(() => Localization.OnLanguageChanged -= onLanguageChanged);
    }

    /// <summary>A fixed placeholder; it gives way to the user's input on focus.</summary>
    public static void SetPlaceholderText(this TextField field, string placeholder, bool isPasswordField)
    {
        ArgumentNullException.ThrowIfNull(field);
        SetPlaceholder(field, () => placeholder, isPasswordField);
    }

    /// <summary>Marks the field with "incorrect-input" when it loses focus with a value that fails the check.</summary>
    public static void SetValueCheck(this TextField field, Func<string, bool> check)
    {
        ArgumentNullException.ThrowIfNull(field);
        ArgumentNullException.ThrowIfNull(check);
        field.FocusIn += () => field.Classes.Remove(INCORRECT_INPUT_STYLE_CLASS_NAME);
        field.FocusOut += () =>
        {
            if (field.Classes.Contains(PLACEHOLDER_CLASS_NAME) || field.Value.Length == 0)
            {
                return;
            }

            if (!check(field.Value))
            {
                field.Classes.Add(INCORRECT_INPUT_STYLE_CLASS_NAME);
            }
        };
    }

    public static bool CompareToString(this TextField field, string text)
    {
        ArgumentNullException.ThrowIfNull(field);
        return string.Equals(field.Value, text, StringComparison.Ordinal);
    }

    /// <summary>The field holds something other than nothing and its placeholder's current text.</summary>
    public static bool IsValid(this TextField field, LocalizedString placeholder)
    {
        ArgumentNullException.ThrowIfNull(field);
        ArgumentNullException.ThrowIfNull(placeholder);
        return field.Value.Length != 0 && !string.Equals(field.Value, placeholder.Value, StringComparison.Ordinal);
    }

    /// <summary>Shows <paramref name="value"/>, or the placeholder's text with "__placeholder" when it is empty.</summary>
    public static void ShowValueOrPlaceholder(this TextField field, string? value, string placeholder)
    {
        ArgumentNullException.ThrowIfNull(field);
        var empty = string.IsNullOrEmpty(value);
        field.SetValueWithoutNotify(empty ? placeholder : value!);
        field.Classes.Set(PLACEHOLDER_CLASS_NAME, empty);
    }

    private static void SetPlaceholder(TextField field, Func<string> placeholder, bool isPasswordField)
    {
        field.SetValueWithoutNotify(placeholder());
        field.Classes.Add(PLACEHOLDER_CLASS_NAME);
        field.FocusIn += () =>
        {
            if (field.Classes.Contains(PLACEHOLDER_CLASS_NAME))
            {
                field.Value = string.Empty;
                field.Classes.Remove(PLACEHOLDER_CLASS_NAME);
                if (isPasswordField)
                {
                    field.IsPasswordField = true;
                }
            }
        };
        field.FocusOut += () =>
        {
            if (field.Value.Length == 0)
            {
                ShowPlaceholder(field, placeholder(), isPasswordField);
            }
        };
    }

    // A shown placeholder is never masked, so it stays readable.
    private static void ShowPlaceholder(TextField field, string text, bool isPasswordField)
    {
        field.SetValueWithoutNotify(text);
        field.Classes.Add(PLACEHOLDER_CLASS_NAME);
        if (isPasswordField)
        {
            field.IsPasswordField = false;
        }
    }
}
