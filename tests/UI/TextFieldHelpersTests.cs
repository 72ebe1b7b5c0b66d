/*
 * Checks the text field helpers for placeholders, password masks, value checks and language
 * changes by moving focus and typing in a headless window. A placeholder is held in the field's
 * real Value and told from typed text by a style class, so the tests check the class along with
 * the value. Form gives two fields in one window, because the helpers act on focus in and out and
 * focusing one field takes it from the other. The comparison and lookup tests need no window.
 */
using Avalonia.Controls;
using Avalonia.Headless;
using Avalonia.Headless.XUnit;
using Engine.Runtime;
using Engine.UI;
using KorvaltAR.Tests.Support;
using KorvaltAR.Tests.LanguageTable;
using Languages;
using UI;

namespace KorvaltAR.Tests.UI;

public sealed class TextFieldHelpersTests
{
    private const string Placeholder = ElementExtensions.PLACEHOLDER_CLASS_NAME;
    private const string Incorrect = ElementExtensions.INCORRECT_INPUT_STYLE_CLASS_NAME;

    [AvaloniaFact]
    public void A_placeholder_clears_on_focus_and_comes_back_silently_on_an_empty_focus_out()
    {
        using var scope = new EngineScope();
        var (window, field, other) = Form();
        field.SetPlaceholderText("Name", isPasswordField: false);
        var changes = new List<(string, string)>();
        // Registered after the placeholder is set, so the list holds only what focus and typing
        // cause.
        field.RegisterValueChangedCallback(e => changes.Add((e.PreviousValue, e.NewValue)));

        Assert.Equal("Name", field.Value);
        Assert.Contains(Placeholder, field.Classes);

        field.Focus();
        Assert.Equal(string.Empty, field.Value);
        Assert.DoesNotContain(Placeholder, field.Classes);
        // Clearing the placeholder on focus does raise a change, from "Name" to the empty string.
        Assert.Equal([("Name", "")], changes);

        other.Focus();
        Assert.Equal("Name", field.Value);
        Assert.Contains(Placeholder, field.Classes);
        // Still the one entry from the focus in: the placeholder came back without a callback, so
        // listeners never receive it as a new value.
        Assert.Single(changes);

        field.Focus();
        window.KeyTextInput("Anna");
        other.Focus();
        Assert.Equal("Anna", field.Value);
        Assert.DoesNotContain(Placeholder, field.Classes);
    }

    [AvaloniaFact]
    public void A_password_field_is_masked_only_while_the_user_types_into_it()
    {
        using var scope = new EngineScope();
        var (window, field, other) = Form();
        field.SetPlaceholderText("Password", isPasswordField: true);
        // No mask yet, as the field shows its placeholder, which has to be readable.
        Assert.Equal(default, field.PasswordChar);

        field.Focus();
        Assert.Equal('•', field.PasswordChar);
        window.KeyTextInput("secret");
        Assert.Equal("secret", field.Value);
        Assert.Equal('•', field.PasswordChar);

        // Emptied while focused, so the focus out finds no text and restores the placeholder; the
        // mask has to go with it, or "Password" would appear as dots.
        field.Clear();
        other.Focus();
        Assert.Equal("Password", field.Value);
        Assert.Equal(default, field.PasswordChar);
    }

    [AvaloniaFact]
    public void A_failing_check_marks_the_field_on_focus_out_and_the_mark_goes_on_focus_in()
    {
        using var scope = new EngineScope();
        var (window, field, other) = Form();
        field.SetPlaceholderText("E-mail", isPasswordField: false);
        field.SetValueCheck(text => text.Contains('@', StringComparison.Ordinal));

        field.Focus();
        other.Focus();
        // The placeholder "E-mail" has no '@' and would fail the check itself, so a field left
        // empty must not be judged by it.
        Assert.DoesNotContain(Incorrect, field.Classes);

        field.Focus();
        window.KeyTextInput("anna.example");
        other.Focus();
        Assert.Contains(Incorrect, field.Classes);

        field.Focus();
        Assert.DoesNotContain(Incorrect, field.Classes);
        // Typed into the text already there, which then contains an '@' and passes on the next
        // focus out.
        window.KeyTextInput("@x");
        other.Focus();
        Assert.DoesNotContain(Incorrect, field.Classes);
    }

    [AvaloniaFact]
    public void A_language_change_replaces_shown_placeholders_but_never_the_users_input()
    {
        using var languages = new LanguageTableScope();
        // The English texts equal their keys, so only the RU column can prove that a lookup
        // followed the language.
        Localization.Initialize("KEY,en,RU\n-,-,-\nName,Name,Имя\nPassword,Password,Пароль\n");
        var (window, name, password) = Form();
        var typed = new TextField();
        var button = new Button { Content = "Next" };
        ((StackPanel)window.Content!).Children.Add(typed);
        ((StackPanel)window.Content!).Children.Add(button);
        name.SetPlaceholderText(new LocalizedString("Name"), isPasswordField: false);
        password.SetPlaceholderText(new LocalizedString("Password"), isPasswordField: true);
        typed.SetPlaceholderText(new LocalizedString("Name"), isPasswordField: false);
        typed.Focus();
        window.KeyTextInput("Anna");
        // Takes focus from the typed field, so the language changes while none of the three fields
        // is being edited.
        button.Focus();
        var notified = 0;
        foreach (var field in new[] { name, password, typed })
        {
            // Hooked up after all the typing, so the count covers the language change alone; it
            // must stay 0 although two values are replaced.
            field.RegisterValueChangedCallback(_ => notified++);
        }

        Localization.ChangeLanguage(Localization.Language.RU);

        Assert.Equal("Имя", name.Value);
        Assert.Contains(Placeholder, name.Classes);
        Assert.DoesNotContain(Placeholder, typed.Classes);
        Assert.Equal("Пароль", password.Value);
        Assert.Equal(default, password.PasswordChar);
        Assert.Equal("Anna", typed.Value);
        Assert.Equal(0, notified);
    }

    [AvaloniaFact]
    public void Comparing_and_validating_look_at_the_exact_text_and_the_placeholder()
    {
        using var scope = new EngineScope();
        // A key of the language table: the string stays subscribed to language changes after the test, and a
        // key missing from the table would log an error at every later load of the table.
        var placeholder = new Languages.LocalizedString("Name");
        var field = new TextField();
        field.SetPlaceholderText(placeholder, isPasswordField: false);

        // A shown placeholder is not valid input, yet CompareToString looks only at the value and
        // finds "Name" equal.
        Assert.False(field.IsValid(placeholder));
        Assert.True(field.CompareToString("Name"));
        // Differs from the placeholder only in case, which is enough to make it unequal and
        // therefore valid input.
        field.Value = "name";
        Assert.False(field.CompareToString("Name"));
        Assert.True(field.IsValid(placeholder));
        field.Value = string.Empty;
        Assert.False(field.IsValid(placeholder));
    }

    [AvaloniaFact]
    public void A_missing_element_is_logged_with_its_kind_and_name()
    {
        using var scope = new EngineScope();
        // Both children are named "Email" and the text field comes first, so finding the button
        // requires matching the type as well as the name.
        var root = new StackPanel { Children = { new TextField { Name = "Email" }, new Button { Name = "Email" } } };

        Assert.IsType<Button>(root.MapFieldToUI<Button>("Email"));
        Assert.Null(root.MapFieldToUI<TextField>("Phone"));
        // A null name yields null and a log entry with nothing where the name goes, hence the two
        // spaces in "Slider  is null".
        root.MapFieldToUI<Slider>(out var slider, null);

        Assert.Null(slider);
        Assert.Equal(["TextField Phone is null", "Slider  is null"], scope.Log.Texts(LogLevel.Error));
    }

    /// <summary>
    /// The window is returned as well because typed text is sent to it and reaches whichever field
    /// has focus.
    /// </summary>
    private static (Window Window, TextField Field, TextField Other) Form()
    {
        var field = new TextField();
        var other = new TextField();
        var window = TestWindow.Show(new StackPanel { Children = { field, other } });
        return (window, field, other);
    }
}
