/*
 * Maps the login screen's document to typed properties that LoginViewController wires, labels and
 * shows. The controls inside the e-mail and phone forms are not exposed here: AuthenticationForms
 * looks them up itself, starting from this view's Root. The controller reads the properties
 * straight after construction, so the mapping has to be complete when the constructor returns.
 */
using Avalonia.Controls;
using Engine.UI;
using UI;

namespace Views;

/// <summary>The login screen's elements, all under its root "Login".</summary>
public class LoginView : View
{
    private TextBlock? _buildVersionLabel;

    public LoginView(UIDocument document)
        : base(document)
    {
    }

    public Button? LanguageSelectButton { get; private set; }

    public RadioButtonGroup? EmailPhoneNumber { get; private set; }

    public Radio? EmailButton { get; private set; }

    public Radio? PhoneNumberButton { get; private set; }

    public Control? PhoneNumberLogin { get; private set; }

    public Control? EmailPasswordLogin { get; private set; }

    public Button? GoogleButton { get; private set; }

    public Button? AppleButton { get; private set; }

    public Button? RegistrationButton { get; private set; }

    public Button? NoRegistrationButton { get; private set; }

    public Button? PrivacyPolicyButton { get; private set; }

    public TextBlock? LoginWithLabel { get; private set; }

    public void SetBuildVersion(string text)
    {
        // A document without the version label simply shows no version.
        if (_buildVersionLabel is not null)
        {
            _buildVersionLabel.Text = text;
        }
    }

    protected override void MapFieldsToUI(UIDocument document)
    {
        ArgumentNullException.ThrowIfNull(document);
        Root = document.RootVisualElement.MapFieldToUI<Control>("Login");
        // Found by type alone although the screen has other buttons, so which one comes back
        // depends on the document's layout; moving buttons around can change it.
        LanguageSelectButton = Root.MapFieldToUI<Button>(null);
        EmailPhoneNumber = Root.MapFieldToUI<RadioButtonGroup>(null);
        // Position decides the meaning: the first choice is e-mail, the second phone. With fewer
        // than two choices both properties stay null, and ScreenControls then skips them, so the
        // forms never switch.
        if (EmailPhoneNumber?.Radios is { Count: > 1 } choices)
        {
            EmailButton = choices[0];
            PhoneNumberButton = choices[1];
        }

        PhoneNumberLogin = Root.MapFieldToUI<Control>("PhoneNumberLogin");
        // EnterEmailView looks up the same name under the same Root, so a rename in the document
        // has to reach both places.
        EmailPasswordLogin = Root.MapFieldToUI<Control>("EmailPassword");
        GoogleButton = Root.MapFieldToUI<Button>("GoogleButton");
        AppleButton = Root.MapFieldToUI<Button>("AppleButton");
        RegistrationButton = Root.MapFieldToUI<Button>("RegistrationButton");
        NoRegistrationButton = Root.MapFieldToUI<Button>("NoRegistrationButton");
        PrivacyPolicyButton = Root.MapFieldToUI<Button>("PrivacyPolicyButton");
        _buildVersionLabel = Root.MapFieldToUI<TextBlock>("BuildVersionLabel");
        LoginWithLabel = Root.MapFieldToUI<TextBlock>("LoginWithLabel");
    }
}
