/*
 * Holds the question, the two answer labels and the callback for the answer. The question is
 * either localized or plain text: the constructors and SetMessage overloads that set one form
 * clear the other, and Message reads whichever is left.
 */
using Languages;

namespace Models;

/// <summary>A yes/no question for the confirmation popup.</summary>
public sealed class ConfirmationModel
{
    public LocalizedString YesMessage;
    public LocalizedString NoMessage;
    public Action<bool>? OnPositiveUserResponseCallBack;
    private LocalizedString? _localizedMessage;
    private string? _message;

    /// <summary>
    /// Leaves both message forms null, so Message is null until SetMessage is called.
    /// </summary>
    public ConfirmationModel()
    {
        YesMessage = Messages.Yes;
        NoMessage = Messages.No;
    }

    public ConfirmationModel(LocalizedString? message, LocalizedString? yesMessage = null, LocalizedString? noMessage = null)
    {
        _localizedMessage = message;
        _message = null;
        YesMessage = yesMessage ?? Messages.Yes;
        NoMessage = noMessage ?? Messages.No;
    }

    public ConfirmationModel(string? message, LocalizedString? yesMessage = null, LocalizedString? noMessage = null)
    {
        _message = message;
        _localizedMessage = null;
        YesMessage = yesMessage ?? Messages.Yes;
        NoMessage = noMessage ?? Messages.No;
    }

    /// <summary>The localized message's current text when one is set, else the plain text.</summary>
    public string? Message => _localizedMessage is not null ? _localizedMessage.Value : _message;

    public void SetMessage(string? message)
    {
        _message = message;
        // Needed because Message prefers the localized form; an earlier localized question would
        // otherwise hide the new text.
        _localizedMessage = null;
    }

    public void SetMessage(LocalizedString? message)
    {
        _localizedMessage = message;
        _message = null;
    }
}
