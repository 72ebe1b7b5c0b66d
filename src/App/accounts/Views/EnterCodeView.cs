/*
 * Finds the controls of the SMS code step once, at construction, and holds them for
 * AuthenticationForms, which wires the two buttons and the Enter key, and for SmsCodeEntry, which
 * receives this view together with the number step.
 */
using Avalonia.Controls;
using Engine.UI;
using Languages;
using UI;

namespace Views;

/// <summary>The phone form's code step: where the code went, the code field, Continue and the resend countdown.</summary>
public class EnterCodeView
{
    public const string CodePlaceholder = "______";

    public EnterCodeView(Control? root)
    {
        Root = root.MapFieldToUI<Control>("EnterCode");
        CodeSentLabel = Root.MapFieldToUI<TextBlock>("CodeSentLabel");
        // No name is given, so the field is found by its type under this step's root; a second
        // TextField there would make the result depend on the layout.
        CodeInputField = Root.MapFieldToUI<TextField>(null);
        ResendCodeButton = Root.MapFieldToUI<Button>("ResendCodeButton");
        CountdownLabel = Root.MapFieldToUI<TextBlock>("CountdownLabel");
        ContinueButton = Root.MapFieldToUI<Button>("ContinueButton");
    }

    public Control? Root { get; }

    public TextBlock? CodeSentLabel { get; }

    public TextField? CodeInputField { get; }

    public Button? ResendCodeButton { get; }

    public TextBlock? CountdownLabel { get; }

    public Button? ContinueButton { get; }

    public LocalizedString CodeSentTemplate { get; } = new("CodeSent _template_");

    public LocalizedString ResendCodeInTemplate { get; } = new("Resend code in _template_");

    public void SetActive(bool value) => Root.SetActive(value);

    public void SetPlaceholders() => CodeInputField?.SetPlaceholderText(CodePlaceholder, false);

    /// <summary>
    /// Puts the underscores in as the field's own text, without a change notification, and adds the
    /// placeholder class.
    /// </summary>
    public void ClearInputFields() => EnterEmailView.ShowPlaceholder(CodeInputField, CodePlaceholder);
}
