using System.Net;
using Authentication;
using Engine.Runtime;
using Engine.UI;
using Languages;
using ModelManagers;
using Models;
using Tools;
using UI;

namespace Views;

/// <summary>
/// The account screen: the shop profile's four editable fields with their partial update, the e-mail and phone
/// changes after a re-authentication (through the code popup), the language choice, company information, the
/// instructions again, logout and deletion. While an edit is unsaved it arms the bottom bar's leave guard, so a
/// tab tap asks first; the screen's own ways out leave at once, and leaving disarms the guard.
/// </summary>
public class AccountViewController : IView
{
    private const string PhoneNumberPlaceholder = "+7 (___) ___-__-__";
    private const string EmailPlaceholder = "name@example.com";

    // The shop's answer to a birth date it can't read, as it writes it.
    private const string WrongDateFormatBody = "{\"birthdate\":[\"Date has wrong format. Use one of these formats instead: YYYY-MM-DD.\"]}";

    private readonly AccountView _accountView;
    private readonly AccountCodePopupViewController _accountCodeController;
    private readonly LocalizedString _surnamePlaceholder = new("Last name");
    private readonly LocalizedString _middleNamePlaceholder = new("Patronymic name");
    private readonly LocalizedString _header = new("Account");
    private readonly LocalizedString _tutorial = new("Repeat tutorial");
    private readonly LocalizedString _logout = new("Log out");
    private readonly LocalizedString _deleteAccount = new("Delete account");
    private readonly LocalizedString _updating = new("Please wait data is being updated");
    private readonly LocalizedString _changeEmailConfirmation = new("ChangeEmailConfirmation _template_");
    private readonly LocalizedString _changePhoneConfirmation = new("ChangePhoneConfirmation _template_");
    private readonly LocalizedString _changeInfoConfirmation = new("Are you sure you want to make changes?");
    private readonly LocalizedString _codeSentTemplate = new("CodeSent _template_");
    private readonly LocalizedString _reauthorizeToContinue = new("Please re-authorize to continue");
    private readonly LocalizedString _cancelChanges = new("Cancel Changes?");
    private readonly LocalizedString _deleteAccountQuestion = new("Are you sure you want to delete your account?");
    private readonly ConfirmationModel _cancelChangesConfirmation;
    private readonly ConfirmationModel _changeConfirmation;
    private readonly ConfirmationModel _patchInfoConfirmation;
    private readonly ConfirmationModel _deleteAccountConfirmation;
    private bool _isChangingPhone;
    private string _currentEditingValue = string.Empty;
    private TaskCompletionSource<string> _promiseCode = NewCodeRequest();
    private int _codeFlows;
    private string? _phoneNumber;
    private bool _guardArmed;
    private bool _checkingPassword;

    public AccountViewController(UIDocument document)
    {
        _accountView = new AccountView(document);
        _accountCodeController = new AccountCodePopupViewController(document);
        _cancelChangesConfirmation = new ConfirmationModel(_cancelChanges);
        _changeConfirmation = new ConfirmationModel { OnPositiveUserResponseCallBack = ReAuthorization };
        _patchInfoConfirmation = new ConfirmationModel(_changeInfoConfirmation)
        {
            OnPositiveUserResponseCallBack = yes =>
            {
                if (yes)
                {
                    Run(PatchUserInfo, "Profile update");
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

    private IEnumerable<TextField> Fields =>
        new[] { _accountView.Name, _accountView.Surname, _accountView.MiddleName, _accountView.BirthDate, _accountView.PhoneNumber, _accountView.Email }.OfType<TextField>();

    /// <summary>The four profile fields with their placeholders, in the order they are tested and sent.</summary>
    private (TextField? Field, Func<string> Placeholder, Func<Profile, string?> Value, Action<Profile, string> Set)[] ProfileFields =>
    [
        (_accountView.Name, () => _namePlaceholder.Value, p => p.Name, (p, v) => p.Name = v),
        (_accountView.Surname, () => _surnamePlaceholder.Value, p => p.Surname, (p, v) => p.Surname = v),
        (_accountView.MiddleName, () => _middleNamePlaceholder.Value, p => p.MiddleName, (p, v) => p.MiddleName = v),
        (_accountView.BirthDate, () => _birthDatePlaceholder.Value, p => p.Birthdate, (p, v) => p.Birthdate = v),
    ];

    /// <summary>Locks every group, shows the screen and fills it from the profile; edits left behind are gone.</summary>
    public void Open()
    {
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
            foreach (var (field, placeholder, value, _) in ProfileFields)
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
        OnClick(_accountView.ReturnButton, ViewsController.Return);
        OnClick(_accountView.EditInfoButton, () => SetEnabledProfileFields(true));
        OnClick(_accountView.PatchInfoButton, CheckInfoToPatch);
        OnClick(_accountView.EditEmailButton, () => SetEnabledEmailField(true));
        OnClick(_accountView.UpdateEmailButton, () => OpenChangesConfirmation(false));
        OnClick(_accountView.EditPhoneNumberButton, () => SetEnabledPhoneField(true));
        OnClick(_accountView.UpdatePhoneNumberButton, () => OpenChangesConfirmation(true));
        OnClick(_accountView.CountrySelectButton, () => ViewsController.OpenLanguageSelectPopup(OnLanguageSelected));
        OnClick(_accountView.CompanyInfoButton, () => ViewsController.Open(ViewType.ABOUT_COMPANY));
        OnClick(_accountView.RepeatTutorialButton, () => ViewsController.Open(ViewType.INSTRUCTION));
        OnClick(_accountView.LogoutButton, () => Run(Logout, "Logout"));
        OnClick(_accountView.DeleteAccountButton, () => ViewsController.Open(_deleteAccountConfirmation));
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
                _surnamePlaceholder, _middleNamePlaceholder, _header, _tutorial, _logout, _deleteAccount, _updating, _changeEmailConfirmation,
                _changePhoneConfirmation, _changeInfoConfirmation, _codeSentTemplate, _reauthorizeToContinue, _cancelChanges, _deleteAccountQuestion,
            })
            {
                text.Dispose();
            }
        });
    }

    private static TaskCompletionSource<string> NewCodeRequest() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Runs a button's work and logs a failure that escapes it; the screen stays usable.</summary>
    private static async void Run(Func<Task> operation, string what)
    {
        try
        {
            await operation();
        }
#pragma warning disable CA1031 // a failure of the screen's own work is logged, never thrown at the main loop
        catch (Exception e)
#pragma warning restore CA1031
        {
            Log.Error($"{what} failed: {e.GetType().Name}: {e.Message}");
        }
    }

    private static void OnClick(Avalonia.Controls.Button? button, Action action)
    {
        if (button is not null)
        {
            button.Click += (_, _) => action();
        }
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
    private static bool NeedToPatch(string text, string placeholder, string? profileValue)
    {
        if (string.IsNullOrEmpty(profileValue) && !string.Equals(text, placeholder, StringComparison.Ordinal))
        {
            return true;
        }

        return !string.Equals(text, placeholder, StringComparison.Ordinal)
            && !string.Equals(text, profileValue, StringComparison.Ordinal)
            && !string.IsNullOrWhiteSpace(text);
    }

    private static Profile Copy(Profile profile) => new()
    {
        Email = profile.Email,
        PhoneNumber = profile.PhoneNumber,
        Name = profile.Name,
        Surname = profile.Surname,
        MiddleName = profile.MiddleName,
        Birthdate = profile.Birthdate,
        Country = profile.Country,
    };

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
        BottomBarViewController.OnConfirmationNeededHandlerNeeded?.Invoke(null);
    }

    /// <summary>Disarms the guard once the profile, e-mail and phone fields are all locked.</summary>
    private void CheckRestChanges()
    {
        if (_accountView.PhoneNumber is { IsEnabled: false } && _accountView.Email is { IsEnabled: false } && _accountView.Name is { IsEnabled: false })
        {
            Disarm();
        }
    }

    private void SetEnabledProfileFields(bool enabled)
    {
        foreach (var (field, _, _, _) in ProfileFields)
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

    /// <summary>The four profile fields' changes, tested against a copy of the profile: (field setter, text) per change.</summary>
    private List<(Action<Profile, string> Set, string Text)> ProfileChanges(Profile profile)
    {
        var changes = new List<(Action<Profile, string>, string)>();
        foreach (var (field, placeholder, value, set) in ProfileFields)
        {
            if (field is not null && NeedToPatch(field.Value, placeholder(), value(profile)))
            {
                changes.Add((set, field.Value));
            }
        }

        return changes;
    }

    private void CheckInfoToPatch()
    {
        if (UserProfile.Info is { } profile && ProfileChanges(profile).Count > 0)
        {
            ViewsController.Open(_patchInfoConfirmation);
        }
        else
        {
            SetEnabledProfileFields(false);
        }
    }

    /// <summary>
    /// Sends the changed profile fields. The loaded profile takes them only once the shop has accepted them, so a
    /// refused change is still a change at the next save, and nothing else reads values the shop never kept.
    /// </summary>
    private async Task PatchUserInfo()
    {
        if (UserProfile.Info is not { } profile)
        {
            return;
        }

        var changes = ProfileChanges(profile);
        if (changes.Count == 0)
        {
            return;
        }

        var update = Copy(profile);
        foreach (var (set, text) in changes)
        {
            set(update, text);
        }

        ViewsController.OpenMessage(_updating);
        HttpResponseMessage response;
        try
        {
            response = await Backend.Backend.PatchUserInfo(update);
        }
#pragma warning disable CA1031 // no answer at all (transport, time-out, no token) is shown as a failed connection
        catch (Exception e)
#pragma warning restore CA1031
        {
            Log.Error($"Profile update failed: {e.GetType().Name}: {e.Message}");
            ViewsController.Open(ErrorType.SERVER_CONNECTION);
            return;
        }

        using (response)
        {
            await ShowPatchAnswer(response, changes);
        }

        CheckRestChanges();
    }

    private async Task ShowPatchAnswer(HttpResponseMessage response, List<(Action<Profile, string> Set, string Text)> changes)
    {
        var answer = await Backend.ShopAnswer.Judge(response);
        if (answer.Verdict == Backend.ShopVerdict.Accepted)
        {
            // A profile fetched meanwhile is the one that is loaded now; it takes the accepted values.
            if (UserProfile.Info is { } loaded)
            {
                foreach (var (set, text) in changes)
                {
                    set(loaded, text);
                }
            }

            ViewsController.OpenMessage(Messages.Successfully);
            SetEnabledProfileFields(false);
            return;
        }

        if (answer.Verdict == Backend.ShopVerdict.ServerFailure)
        {
            ViewsController.OpenMessage(Messages.ServiceUnavailable);
            return;
        }

        if (string.Equals(answer.Text, WrongDateFormatBody, StringComparison.Ordinal))
        {
            ViewsController.OpenMessage(Messages.IncorrectDateFormat);
        }
        else if (answer.Text is { } text)
        {
            ViewsController.OpenMessage(text);
        }
        else
        {
            ViewsController.OpenMessage(Messages.Error);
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
        Run(AuthenticationHandler.DeleteAccount, "Account deletion");
    }

    // ---- e-mail and phone changes: the question, the re-authentication by the remembered method, the change

    private void OpenChangesConfirmation(bool isChangingPhone)
    {
        _isChangingPhone = isChangingPhone;
        if (UserProfile.Info is not { } profile)
        {
            return;
        }

        string text;
        if (isChangingPhone)
        {
            text = _accountView.PhoneNumber?.Value ?? string.Empty;
            if (!NeedToPatch(text, PhoneNumberPlaceholder, profile.PhoneNumber))
            {
                SetEnabledPhoneField(false);
                return;
            }

            if (!ValidateStringTools.IsPhoneNumber(text))
            {
                ViewsController.OpenMessage(Messages.IncorrectPhoneNumber);
                return;
            }
        }
        else
        {
            text = _accountView.Email?.Value ?? string.Empty;
            if (!NeedToPatch(text, EmailPlaceholder, profile.Email))
            {
                SetEnabledEmailField(false);
                return;
            }
        }

        _changeConfirmation.SetMessage((isChangingPhone ? _changePhoneConfirmation : _changeEmailConfirmation).Format(text));
        ViewsController.Open(_changeConfirmation);
    }

    private void ReAuthorization(bool isPositive)
    {
        Log.Info("User sign in method " + UserProfile.LoginMethodType);
        if (!isPositive || UserProfile.Info is null)
        {
            return;
        }

        switch (UserProfile.LoginMethodType)
        {
            case SignInMethodType.LOGIN_AND_PASSWORD:
                _accountCodeController.Open(_reauthorizeToContinue, false);
                _accountCodeController.OnCodeEntered = password => Run(() => ReauthWithEmailAndPassword(password), "Re-authentication");
                break;
            case SignInMethodType.GOOGLE:
                Run(ReauthWithGoogle, "Google re-authentication");
                break;
            case SignInMethodType.APPLE:
                ReauthWithApple();
                break;
            case SignInMethodType.PHONE_NUMBER:
                Run(ReauthWithPhoneNumber, "Phone re-authentication");
                break;
        }
    }

    /// <summary>A Continue while the password is being checked is ignored: one check, one change.</summary>
    private async Task ReauthWithEmailAndPassword(string password)
    {
        if (_checkingPassword || UserProfile.Info is not { } profile)
        {
            return;
        }

        _checkingPassword = true;
        _accountCodeController.Loader.SetActive(true);
        bool reauthenticated;
        try
        {
            reauthenticated = await AuthenticationHandler.Reauthenticate(new SignInByEmailAndPasswordFlow(profile.Email ?? string.Empty, password));
        }
        finally
        {
            _checkingPassword = false;
        }

        if (reauthenticated)
        {
            StartChange();
        }
        else
        {
            _accountCodeController.Loader.SetActive(false);
        }
    }

    /// <summary>The Google account of the profile's e-mail is offered first; another account is refused.</summary>
    private async Task ReauthWithGoogle()
    {
        if (UserProfile.Info is not { } profile)
        {
            return;
        }

        ViewsController.OpenMessage(_reauthorizeToContinue);
        if (await AuthenticationHandler.Reauthenticate(new SignInByGoogleAuthProvider { LoginHint = profile.Email }))
        {
            ViewsController.Return();
            StartChange();
        }
    }

    private void ReauthWithApple()
    {
        if (UserProfile.Info is null)
        {
            return;
        }

        ViewsController.OpenMessage(_reauthorizeToContinue);
        AuthenticationHandler.AuthenticateWithAppleID(StartChange);
    }

    private async Task ReauthWithPhoneNumber()
    {
        if (UserProfile.Info is not { } profile)
        {
            return;
        }

        _phoneNumber = profile.PhoneNumber ?? string.Empty;
        if (await AuthenticationHandler.Reauthenticate(AskForCode(_phoneNumber)))
        {
            StartChange();
        }
    }

    /// <summary>
    /// A fresh code request, the popup in code mode with the code-sent text, and the SMS flow for the number. Only
    /// the newest flow takes the codes typed into the popup: one started earlier and left behind waits on a request
    /// of its own that nothing answers, so it never tries, and fails on, a code sent for another flow.
    /// </summary>
    private SignUpByPhoneNumberFlow AskForCode(string phoneNumber)
    {
        var flow = ++_codeFlows;
        _promiseCode = NewCodeRequest();
        _accountCodeController.Open(true);
        _accountCodeController.SetMessage(_codeSentTemplate.Format(phoneNumber));
        _accountCodeController.OnCodeEntered = CheckCode;
        Task<string> NextCode() => flow == _codeFlows ? _promiseCode.Task : NewCodeRequest().Task;
        return new SignUpByPhoneNumberFlow(phoneNumber, NextCode, failure => OnCodeError(failure, NextCode));
    }

    /// <summary>Hands the entered code to the waiting flow; the next hand-over goes to a fresh request.</summary>
    private void CheckCode(string code)
    {
        var request = _promiseCode;
        _promiseCode = NewCodeRequest();
        request.TrySetResult(code);
        _accountCodeController.Loader.SetActive(false);
    }

    private async Task<string> OnCodeError(Exception failure, Func<Task<string>> nextCode)
    {
        Log.Exception(failure);
        Messages.ProcessFirebaseError(failure.InnerException?.Message ?? failure.Message);
        _accountCodeController.Loader.SetActive(false);
        return await nextCode();
    }

    private void StartChange()
    {
        _accountCodeController.Close();
        Run(_isChangingPhone ? UpdatePhoneNumber : UpdateEmail, _isChangingPhone ? "Phone number change" : "E-mail change");
    }

    private async Task UpdateEmail()
    {
        var text = _accountView.Email?.Value ?? string.Empty;
        if (UserProfile.Info is not { } profile || !NeedToPatch(text, EmailPlaceholder, profile.Email))
        {
            return;
        }

        ViewsController.OpenMessage(_updating);
        if (await AuthenticationHandler.UpdateEmail(text))
        {
            ViewsController.OpenMessage(Messages.Successfully);
        }

        SetEnabledEmailField(false);
        Fill(_accountView.Email, EmailPlaceholder, UserProfile.Info?.Email);
        CheckRestChanges();
    }

    private async Task UpdatePhoneNumber()
    {
        if (UserProfile.Info is null)
        {
            return;
        }

        _phoneNumber = _accountView.PhoneNumber?.Value ?? string.Empty;
        if (await AuthenticationHandler.UpdatePhoneNumber(AskForCode(_phoneNumber)))
        {
            _accountCodeController.Close();
            ViewsController.OpenMessage(Messages.Successfully);
            SetEnabledPhoneField(false);
            CheckRestChanges();
        }
    }
}
