/*
 * Finds the controls of the phone number step once, at construction; AuthenticationForms sends a
 * code from its button or from Enter in its field, and SmsCodeEntry works on it together with the
 * code step.
 */
using Avalonia.Controls;
using Engine.UI;
using UI;

namespace Views;

/// <summary>The phone form's number step: its label, the number field and Send code.</summary>
public class EnterPhoneNumberView
{
    public const string PhonePlaceholder = "+7 (___) ___-__-__";

    public EnterPhoneNumberView(Control? root)
    {
        Root = root.MapFieldToUI<Control>("EnterPhone");
        EnterPhoneNumberLabel = Root.MapFieldToUI<TextBlock>("EnterPhoneNumberLabel");
        // Found by type alone, so this step's root should hold one TextField only.
        EnterPhoneField = Root.MapFieldToUI<TextField>(null);
        SendCodeButton = Root.MapFieldToUI<Button>("SendCodeButton");
    }

    public Control? Root { get; }

    public TextBlock? EnterPhoneNumberLabel { get; }

    public TextField? EnterPhoneField { get; }

    public Button? SendCodeButton { get; }

    public void SetActive(bool value) => Root.SetActive(value);

    public void SetPlaceholders() => EnterPhoneField?.SetPlaceholderText(PhonePlaceholder, false);

    public void ClearInputFields() => EnterEmailView.ShowPlaceholder(EnterPhoneField, PhonePlaceholder);
}
