/*
 * Maps the registration screen's document to typed properties for RegistrationViewController,
 * which passes the root, the two forms and the two choices on to AuthenticationForms. The fields
 * inside the forms are looked up there, not here.
 */
using Avalonia.Controls;
using Engine.UI;
using UI;

namespace Views;

/// <summary>The registration screen's elements, all under its root "Registration".</summary>
public class RegistrationView : View
{
    public RegistrationView(UIDocument document)
        : base(document)
    {
    }

    public Button? ReturnButton { get; private set; }

    public TextBlock? HeaderLabel { get; private set; }

    public RadioButtonGroup? EmailPhoneNumber { get; private set; }

    public Radio? EmailButton { get; private set; }

    public Radio? PhoneNumberButton { get; private set; }

    public Control? PhoneNumberRegistration { get; private set; }

    public Control? EmailRegistration { get; private set; }

    protected override void MapFieldsToUI(UIDocument document)
    {
        ArgumentNullException.ThrowIfNull(document);
        Root = document.RootVisualElement.MapFieldToUI<Control>("Registration");
        ReturnButton = Root.MapFieldToUI<Button>("ReturnButton");
        HeaderLabel = Root.MapFieldToUI<TextBlock>("Header");
        EmailPhoneNumber = Root.MapFieldToUI<RadioButtonGroup>(null);
        // The first choice is e-mail and the second phone, so their order in the document matters.
        // With one choice or none both properties stay null and no form switching is wired.
        if (EmailPhoneNumber?.Radios is { Count: > 1 } choices)
        {
            EmailButton = choices[0];
            PhoneNumberButton = choices[1];
        }

        PhoneNumberRegistration = Root.MapFieldToUI<Control>("PhoneNumberRegistration");
        // This is the container that EnterEmailView also finds by name under the same Root, so
        // both lookups must keep the same name.
        EmailRegistration = Root.MapFieldToUI<Control>("EmailPassword");
    }
}
