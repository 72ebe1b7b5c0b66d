using Engine.Runtime;
using Engine.UI;
using Languages;
using ModelManagers;
using Models;
using UI;

namespace Views;

/// <summary>
/// The account screen: the shop profile's four editable fields with their partial update, the e-mail and phone
/// changes after a re-authentication (through the code popup), the language choice, company information, the
/// instructions again, logout and deletion. While an edit is unsaved it arms the bottom bar's leave guard, so a
/// tab tap asks first; the screen's own ways out leave at once, and leaving disarms the guard. The save
/// (<see cref="ProfileSave"/>) and the e-mail and phone changes (<see cref="ContactChange"/>) are classes of their own;
/// the screen keeps the field groups and the guard and hands their operations in.
/// </summary>
public class AccountViewController : IView
{
    internal const string PhoneNumberPlaceholder = "+7 (___) ___-__-__";
    internal const string EmailPlaceholder = "name@example.com";

    private readonly AccountView _accountView;
    private readonly AccountCodePopupViewController _accountCodeController;
    private readonly ProfileSave _profileSave;
    private readonly ContactChange _contactChange;
    private readonly LocalizedString _surnamePlaceholder = new("Last name");
    private readonly LocalizedString _middleNamePlaceholder = new("Patronymic name");
    private readonly LocalizedString _header = new("Account");
    private readonly LocalizedString _tutorial = new("Repeat tutorial");
    private readonly LocalizedString _logout = new("Log out");
    private readonly LocalizedString _deleteAccount = new("Delete account");
    private readonly LocalizedString _updating = new("Please wait data is being updated");
    private readonly LocalizedString _changeInfoConfirmation = new("Are you sure you want to make changes?");
    private readonly LocalizedString _cancelChanges = new("Cancel Changes?");
    private readonly LocalizedString _deleteAccountQuestion = new("Are you sure you want to delete your account?");
    private readonly ConfirmationModel _cancelChangesConfirmation;
    private readonly ConfirmationModel _patchInfoConfirmation;
    private readonly ConfirmationModel _deleteAccountConfirmation;
    private string _currentEditingValue = string.Empty;
    private bool _guardArmed;

    public AccountViewController(UIDocument document)
    {
        _accountView = new AccountView(document);
        _accountCodeController = new AccountCodePopupViewController(document);
        _profileSave = new ProfileSave(_accountView, _surnamePlaceholder, _middleNamePlaceholder, _updating, () => SetEnabledProfileFields(false), CheckRestChanges);
        _contactChange = new ContactChange(_accountView, _accountCodeController, _updating, SetEnabledEmailField, SetEnabledPhoneField, CheckRestChanges);
        _cancelChangesConfirmation = new ConfirmationModel(_cancelChanges);
        _patchInfoConfirmation = new ConfirmationModel(_changeInfoConfirmation)
        {
            OnPositiveUserResponseCallBack = yes =>
            {
                if (yes)
                {
                    Failures.Forget("Profile update", _profileSave.PatchUserInfo);
                }
            },
        };
        _deleteAccountConfirmation = new ConfirmationModel(_deleteAccountQuestion)
        {
            OnPositiveUserResponseCallBack = yes =>
            {
                if (yes)
                {
                    DeleteAccount();
                }
            },
        };
        InitButtonEvents();
        InitLocalization();
        Action onProfileInfoUpdated = UpdateView;
        UserProfile.OnProfileInfoUpdated += onProfileInfoUpdated;
        SceneLifetime.WhenUnloaded(() => UserProfile.OnProfileInfoUpdated -= onProfileInfoUpdated);
        SetPlaceholders();
        AttachLeaveGuard();
    }

    public SortingLayer SortingLayer => SortingLayer.ACCOUNT;

    public ViewType Type => ViewType.ACCOUNT;

    private static LocalizedString _namePlaceholder => Messages.Name;

    private static LocalizedString _birthDatePlaceholder => Messages.DateFormat;

    private static LocalizedString _aboutCompany => Messages.AboutCompany;

    /// <summary>
    /// OfType drops the fields that the layout doesn't have, so callers need no null test.
    /// </summary>
    private IEnumerable<TextField> Fields =>
        new[] { _accountView.Name, _accountView.Surname, _accountView.MiddleName, _accountView.BirthDate, _accountView.PhoneNumber, _accountView.Email }.OfType<TextField>();

    /// <summary>Locks every group, shows the screen and fills it from the profile; edits left behind are gone.</summary>
    public void Open()
    {
        // The groups are locked before UpdateView runs because it refills locked groups only; this
        // is what throws away edits left from an earlier visit.
        SetEnabledProfileFields(false);
        SetEnabledEmailField(false);
        SetEnabledPhoneField(false);
        if (_guardArmed)
        {
            Disarm();
        }

        _accountView.Root.SetActive(true);
        UpdateView();
    }

    /// <summary>
    /// Hides the screen and its code popup; a change that waits for a code goes on waiting, as after the popup's own
    /// close. Edits left behind are dropped at the next opening, so a tab tap elsewhere has nothing to ask about.
    /// </summary>
    public void Close()
    {
        _accountCodeController.Close();
        _accountView.Root.SetActive(false);
        if (_guardArmed)
        {
            Disarm();
        }
    }

    /// <summary>Fills the locked groups from the loaded profile; a group being edited keeps what the user typed.</summary>
    public void UpdateView()
    {
        var profile = UserProfile.Info;
        if (_accountView.Name is { IsEnabled: false })
        {
            foreach (var (field, placeholder, value, _) in _profileSave.Fields)
            {
                Fill(field, placeholder(), profile is null ? null : value(profile));
            }
        }

        if (_accountView.PhoneNumber is { IsEnabled: false })
        {
            Fill(_accountView.PhoneNumber, PhoneNumberPlaceholder, profile?.PhoneNumber);
        }

        if (_accountView.Email is { IsEnabled: false })
        {
            Fill(_accountView.Email, EmailPlaceholder, profile?.Email);
        }
    }

    public void InitButtonEvents()
    {
        _accountView.Email?.IsEnabled = false;
        ScreenControls.Click(_accountView.ReturnButton, ViewsController.Return);
        ScreenControls.Click(_accountView.EditInfoButton, () => SetEnabledProfileFields(true));
        ScreenControls.Click(_accountView.PatchInfoButton, CheckInfoToPatch);
        ScreenControls.Click(_accountView.EditEmailButton, () => SetEnabledEmailField(true));
        ScreenControls.Click(_accountView.UpdateEmailButton, () => _contactChange.OpenChangesConfirmation(false));
        ScreenControls.Click(_accountView.EditPhoneNumberButton, () => SetEnabledPhoneField(true));
        ScreenControls.Click(_accountView.UpdatePhoneNumberButton, () => _contactChange.OpenChangesConfirmation(true));
        ScreenControls.Click(_accountView.CountrySelectButton, () => ViewsController.OpenLanguageSelectPopup(OnLanguageSelected));
        ScreenControls.Click(_accountView.CompanyInfoButton, () => ViewsController.Open(ViewType.ABOUT_COMPANY));
        ScreenControls.Click(_accountView.RepeatTutorialButton, () => ViewsController.Open(ViewType.INSTRUCTION));
        ScreenControls.Click(_accountView.LogoutButton, () => Failures.Forget("Logout", Logout));
        ScreenControls.Click(_accountView.DeleteAccountButton, () => ViewsController.Open(_deleteAccountConfirmation));
    }

    public void InitLocalization()
    {
        Follow(_header, () => _accountView.Header?.Text = _header.Value);
        Follow(_aboutCompany, () => SetLabel(_accountView.CompanyInfoButton, _aboutCompany.Value));
        Follow(_tutorial, () => SetLabel(_accountView.RepeatTutorialButton, _tutorial.Value));
        Follow(_logout, () => SetLabel(_accountView.LogoutButton, _logout.Value));
        Follow(_deleteAccount, () => SetLabel(_accountView.DeleteAccountButton, _deleteAccount.Value));
        Localization.LanguageChangeHandler onLanguageChanged = UpdateLanguage;
        Localization.OnLanguageChanged += onLanguageChanged;
        SceneLifetime.WhenUnloaded(() =>
        {
            Localization.OnLanguageChanged -= onLanguageChanged;
            foreach (var text in new[]
            {
                _surnamePlaceholder, _middleNamePlaceholder, _header, _tutorial, _logout, _deleteAccount, _updating, _changeInfoConfirmation,
                _cancelChanges, _deleteAccountQuestion,
            })
            {
                text.Dispose();
            }
        });
    }

    private static void SetLabel(Avalonia.Controls.Button? button, string text)
    {
        if (AccountView.Label(button) is { } label)
        {
            label.Text = text;
        }
    }

    /// <summary>Writes a text whenever its string changes; shared strings let go of the screen when the scene unloads.</summary>
    private static void Follow(LocalizedString text, Action write)
    {
        text.OnValueUpdated += write;
        SceneLifetime.WhenUnloaded(() => text.OnValueUpdated -= write);
    }

    /// <summary>An empty value shows the placeholder's current text; any other shows as it is.</summary>
    private static void Fill(TextField? field, string placeholder, string? value) => field?.ShowValueOrPlaceholder(value, placeholder);

    /// <summary>
    /// A field's text counts as a change when it is neither its placeholder nor the profile's value, and not blank;
    /// with no value in the profile, anything but the placeholder counts. So a value can't be erased from here.
    /// </summary>
    internal static bool NeedToPatch(string text, string placeholder, string? profileValue)
    {
        if (string.IsNullOrEmpty(profileValue) && !string.Equals(text, placeholder, StringComparison.Ordinal))
        {
            return true;
        }

        return !string.Equals(text, placeholder, StringComparison.Ordinal)
            && !string.Equals(text, profileValue, StringComparison.Ordinal)
            && !string.IsNullOrWhiteSpace(text);
    }

    private void SetPlaceholders()
    {
        _accountView.Name?.SetPlaceholderText(_namePlaceholder, false);
        _accountView.Surname?.SetPlaceholderText(_surnamePlaceholder, false);
        _accountView.MiddleName?.SetPlaceholderText(_middleNamePlaceholder, false);
        _accountView.BirthDate?.SetPlaceholderText(_birthDatePlaceholder, false);
        _accountView.PhoneNumber?.SetPlaceholderText(PhoneNumberPlaceholder, false);
        _accountView.Email?.SetPlaceholderText(EmailPlaceholder, false);
    }

    // After the placeholder handlers, so a field's placeholder is already cleared or restored here.
    private void AttachLeaveGuard()
    {
        foreach (var field in Fields)
        {
            field.FocusIn += () => _currentEditingValue = field.Value;
            field.FocusOut += () =>
            {
                // Compares with the text at focus-in, not with the profile: looking into a field
                // that holds "Anna" and leaving it as it is doesn't arm the guard, turning it into
                // "Anne" does.
                if (!string.Equals(field.Value, _currentEditingValue, StringComparison.Ordinal))
                {
                    _guardArmed = true;
                    BottomBarViewController.OnConfirmationNeededHandlerNeeded?.Invoke(_cancelChangesConfirmation);
                }
            };
        }
    }

    private void Disarm()
    {
        _guardArmed = false;
        // Null takes the question back from the bottom bar.
        BottomBarViewController.OnConfirmationNeededHandlerNeeded?.Invoke(null);
    }

    /// <summary>Disarms the guard once the profile, e-mail and phone fields are all locked.</summary>
    private void CheckRestChanges()
    {
        // One group still being edited is enough to keep the guard. A save of the e-mail therefore
        // leaves it armed while the phone field is unlocked.
        if (_accountView.PhoneNumber is { IsEnabled: false } && _accountView.Email is { IsEnabled: false } && _accountView.Name is { IsEnabled: false })
        {
            Disarm();
        }
    }

    private void SetEnabledProfileFields(bool enabled)
    {
        foreach (var (field, _, _, _) in _profileSave.Fields)
        {
            field?.IsEnabled = enabled;
        }

        _accountView.PatchInfoButton.SetActive(enabled);
        _accountView.EditInfoButton.SetActive(!enabled);
    }

    private void SetEnabledEmailField(bool enabled)
    {
        _accountView.Email?.IsEnabled = enabled;
        _accountView.EditEmailButton.SetActive(!enabled);
    }

    private void SetEnabledPhoneField(bool enabled)
    {
        _accountView.PhoneNumber?.IsEnabled = enabled;
        _accountView.EditPhoneNumberButton.SetActive(!enabled);
    }

    private void UpdateLanguage() => SetLabel(_accountView.CountrySelectButton, Localization.LanguageToString(Localization.CurrentLanguage));

    private void OnLanguageSelected(string language)
    {
        SetLabel(_accountView.CountrySelectButton, language);
        Localization.ChangeLanguage(Localization.GetLanguageFromString(language));
    }

    private void CheckInfoToPatch()
    {
        if (_profileSave.UserInfoChanged())
        {
            ViewsController.Open(_patchInfoConfirmation);
        }
        else
        {
            SetEnabledProfileFields(false);
        }
    }

    private async Task Logout()
    {
        await AuthenticationHandler.Logout();
        ViewsController.Open(ViewType.LOGIN);
    }

    /// <summary>The login screen at once; the deletion runs behind it under the busy panel, and a refusal shows its message there.</summary>
    private static void DeleteAccount()
    {
        ViewsController.Open(ViewType.LOGIN);
        Failures.Forget("Account deletion", AuthenticationHandler.DeleteAccount);
    }
}
