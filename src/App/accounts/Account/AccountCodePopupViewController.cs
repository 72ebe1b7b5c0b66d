using Engine.Runtime;
using Engine.UI;
using Languages;
using UI;

namespace Views;

/// <summary>
/// The account screen's popup that asks for the account password (password mode) or an SMS code (code mode).
/// Not a navigator view: the account screen shows and hides it, and the back key leaves it alone.
/// </summary>
public class AccountCodePopupViewController
{
    private readonly AccountCodePopupView _view;
    private readonly LocalizedString _emailEnterCodeMessage = new("Enter account password");
    private readonly LocalizedString _phoneEnterCodeMessage = new("Enter your phone number");
    private readonly LocalizedString _passwordPlaceholder = new("account password");
    private readonly LocalizedString _codePlaceholder = new("sms code");
    private bool _isPhoneLogin;

    public AccountCodePopupViewController(UIDocument document)
    {
        _view = new AccountCodePopupView(document);
        Loader = new Loader(_view.Loader);
        if (_view.ContinueButton is { } continueButton)
        {
            continueButton.Click += (_, _) => CheckCode();
        }

        if (_view.ReturnButton is { } returnButton)
        {
            returnButton.Click += (_, _) => Close();
        }

        Action onContinueUpdated = SetContinueCaption;
        Messages.Continue.OnValueUpdated += onContinueUpdated;
        SceneLifetime.WhenUnloaded(() =>
        {
            Messages.Continue.OnValueUpdated -= onContinueUpdated;
            foreach (var text in new[] { _emailEnterCodeMessage, _phoneEnterCodeMessage, _passwordPlaceholder, _codePlaceholder })
            {
                text.Dispose();
            }
        });
        SetContinueCaption();
        AttachFocusHandling();
        ClearInputField();
        Close();
    }

    /// <summary>The busy indicator: on only while a password is being checked.</summary>
    public Loader Loader { get; }

    /// <summary>Takes the entered text; set by the account screen before each use.</summary>
    public Action<string>? OnCodeEntered { get; set; }

    /// <summary>True while the popup is shown.</summary>
    public bool IsOpen => _view.Root?.IsVisible == true;

    private LocalizedString Placeholder => _isPhoneLogin ? _codePlaceholder : _passwordPlaceholder;

    /// <summary>Shows the mode's own message; the input stays as it is.</summary>
    public void Open(bool isPhoneCode)
    {
        _isPhoneLogin = isPhoneCode;
        _view.SetMessage((isPhoneCode ? _phoneEnterCodeMessage : _emailEnterCodeMessage).Value);
        _view.Root.SetActive(true);
    }

    public void Open(LocalizedString message, bool isPhoneNumber)
    {
        ArgumentNullException.ThrowIfNull(message);
        _isPhoneLogin = isPhoneNumber;
        _view.SetMessage(message.Value);
        _view.Root.SetActive(true);
        ClearInputField();
    }

    public void SetMessage(string message)
    {
        _view.SetMessage(message);
        ClearInputField();
    }

    /// <summary>The field shows the mode's placeholder, unmasked.</summary>
    public void ClearInputField()
    {
        if (_view.CodeField is not { } field)
        {
            return;
        }

        field.SetValueWithoutNotify(Placeholder.Value);
        field.IsPasswordField = false;
        field.Classes.Add(ElementExtensions.PLACEHOLDER_CLASS_NAME);
    }

    public void Close()
    {
        _view.Root.SetActive(false);
        Loader.SetActive(false);
    }

    public void CheckCode()
    {
        if (_view.CodeField is { } field)
        {
            OnCodeEntered?.Invoke(field.Value);
        }
    }

    private void SetContinueCaption()
    {
        if (AccountView.Label(_view.ContinueButton) is { } label)
        {
            label.Text = Messages.Continue.Value;
        }
    }

    // The placeholder gives way to the entry, which is masked in password mode; it comes back when the field is left empty.
    private void AttachFocusHandling()
    {
        if (_view.CodeField is not { } field)
        {
            return;
        }

        field.FocusIn += () =>
        {
            if (field.Classes.Contains(ElementExtensions.PLACEHOLDER_CLASS_NAME))
            {
                field.Value = string.Empty;
                field.Classes.Remove(ElementExtensions.PLACEHOLDER_CLASS_NAME);
                if (!_isPhoneLogin)
                {
                    field.IsPasswordField = true;
                }
            }
        };
        field.FocusOut += () =>
        {
            if (field.Value.Length == 0)
            {
                ClearInputField();
            }
        };
    }
}
