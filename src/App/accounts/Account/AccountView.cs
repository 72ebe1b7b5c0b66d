/*
 * Finds the account screen's controls by name and hands them to AccountViewController, which
 * attaches the handlers and decides what is shown or enabled. The properties are nullable, so the
 * controller has to allow for an element that the layout lacks. Label is shared with the code
 * popup's controller for writing button captions.
 */
using Avalonia.Controls;
using Engine.UI;
using UI;

namespace Views;

/// <summary>The account screen's elements, under "AccountCard"; the two update buttons sit inside their text fields.</summary>
public class AccountView : View
{
    public AccountView(UIDocument document)
        : base(document)
    {
    }

    public Button? ReturnButton { get; private set; }

    public TextBlock? Header { get; private set; }

    /// <summary>
    /// Saves the profile fields. The controller shows it while they are unlocked and shows
    /// EditInfoButton while they are locked.
    /// </summary>
    public Button? PatchInfoButton { get; private set; }

    public Button? EditInfoButton { get; private set; }

    /// <summary>
    /// Its IsEnabled also tells the controller whether the whole group of four profile fields is
    /// being edited.
    /// </summary>
    public TextField? Name { get; private set; }

    public TextField? Surname { get; private set; }

    public TextField? MiddleName { get; private set; }

    public TextField? BirthDate { get; private set; }

    public TextField? PhoneNumber { get; private set; }

    public TextField? Email { get; private set; }

    /// <summary>
    /// Lies inside the e-mail field, and Avalonia disables what a disabled control contains, so
    /// locking the field also locks this button.
    /// </summary>
    public Button? UpdateEmailButton { get; private set; }

    public Button? EditEmailButton { get; private set; }

    public Button? UpdatePhoneNumberButton { get; private set; }

    public Button? EditPhoneNumberButton { get; private set; }

    /// <summary>
    /// Opens the language choice, and its label shows the current language.
    /// </summary>
    public Button? CountrySelectButton { get; private set; }

    public Button? CompanyInfoButton { get; private set; }

    public Button? RepeatTutorialButton { get; private set; }

    public Button? LogoutButton { get; private set; }

    public Button? DeleteAccountButton { get; private set; }

    /// <summary>The label inside a button.</summary>
    public static TextBlock? Label(Button? button) => button is null ? null : button.Query<TextBlock>(null);

    protected override void MapFieldsToUI(UIDocument document)
    {
        ArgumentNullException.ThrowIfNull(document);
        // Root has to be mapped before the rest, as the other searches start from it.
        Root = document.RootVisualElement.MapFieldToUI<Control>("AccountCard");
        ReturnButton = Root.MapFieldToUI<Button>("ReturnButton");
        Header = Root.MapFieldToUI<TextBlock>("Header");
        PatchInfoButton = Root.MapFieldToUI<Button>("PatchInfoButton");
        EditInfoButton = Root.MapFieldToUI<Button>("EditInfoButton");
        Name = Root.MapFieldToUI<TextField>("Name");
        Surname = Root.MapFieldToUI<TextField>("Surname");
        MiddleName = Root.MapFieldToUI<TextField>("MiddleName");
        BirthDate = Root.MapFieldToUI<TextField>("BirthDate");
        PhoneNumber = Root.MapFieldToUI<TextField>("PhoneNumber");
        Email = Root.MapFieldToUI<TextField>("Email");

        // A text field's inner content is not among the document's children: the search starts there.
        UpdateEmailButton = (Email?.InnerRightContent as Control).MapFieldToUI<Button>("UpdateEmailButton");
        EditEmailButton = Root.MapFieldToUI<Button>("EditEmailButton");
        // PhoneNumber has to be mapped before this line, because the search starts in the content
        // that field holds at its right edge.
        UpdatePhoneNumberButton = (PhoneNumber?.InnerRightContent as Control).MapFieldToUI<Button>("UpdatePhoneNumberButton");
        EditPhoneNumberButton = Root.MapFieldToUI<Button>("EditPhoneNumberButton");
        CountrySelectButton = Root.MapFieldToUI<Button>("CountrySelectButton");
        CompanyInfoButton = Root.MapFieldToUI<Button>("CompanyInfoButton");
        RepeatTutorialButton = Root.MapFieldToUI<Button>("RepeatTutorialButton");
        LogoutButton = Root.MapFieldToUI<Button>("LogoutButton");
        DeleteAccountButton = Root.MapFieldToUI<Button>("DeleteAccountButton");
    }
}
