using Avalonia.Controls;
using Avalonia.Input.TextInput;
using Engine.UI;
using Languages;
using UI;

namespace Views;

/// <summary>The e-mail form: e-mail, password, an optional second password, and its Continue button.</summary>
public class EnterEmailView
{
    /// <summary>The e-mail field's example address.</summary>
    public const string EmailPlaceholder = "name@example.com";

    private readonly LocalizedString _passwordPlaceholder = new("Password");
    private readonly LocalizedString _confirmPasswordPlaceholder = new("Confirm password");

    public EnterEmailView(Control? root, bool needConfirmPasswordField)
    {
        Root = root.MapFieldToUI<Control>("EmailPassword");
        Email = Root.MapFieldToUI<TextField>("Email");
        ContinueButton = Root.MapFieldToUI<Button>("ContinueButton");
        Password = Root.MapFieldToUI<TextField>("PasswordField");
        if (needConfirmPasswordField)
        {
            ConfirmPassword = Root.MapFieldToUI<TextField>("ConfirmPasswordField");
        }

        KeepSecret(Password);
        KeepSecret(ConfirmPassword);
    }

    public Control? Root { get; }

    public TextField? Email { get; }

    public Button? ContinueButton { get; }

    public TextField? Password { get; }

    public TextField? ConfirmPassword { get; }

    public void SetActive(bool value) => Root.SetActive(value);

    public void SetPlaceholders()
    {
        Email?.SetPlaceholderText(EmailPlaceholder, false);
        Password?.SetPlaceholderText(_passwordPlaceholder, true);
        ConfirmPassword?.SetPlaceholderText(_confirmPasswordPlaceholder, true);
    }

    /// <summary>Back to the placeholders: the example address and the readable, unmasked "Password".</summary>
    public void ClearInputFields()
    {
        ShowPlaceholder(Email, EmailPlaceholder);
        ShowPlaceholder(Password, _passwordPlaceholder.Value);
        if (Password is not null)
        {
            Password.IsPasswordField = false;
        }
    }

    internal static void ShowPlaceholder(TextField? field, string placeholder)
    {
        if (field is null)
        {
            return;
        }

        field.SetValueWithoutNotify(placeholder);
        field.Classes.Add(ElementExtensions.PLACEHOLDER_CLASS_NAME);
    }

    // A password field keeps no undo history (a reset must not be undone back to the password), offers no
    // copy, and tells the input method that what is typed is secret.
    private static void KeepSecret(TextField? field)
    {
        if (field is null)
        {
            return;
        }

        field.IsUndoEnabled = false;
        field.RevealPassword = false;
        TextInputOptions.SetContentType(field, TextInputContentType.Password);
        TextInputOptions.SetIsSensitive(field, true);
    }
}
