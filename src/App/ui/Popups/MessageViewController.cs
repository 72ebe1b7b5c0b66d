using Engine.Runtime;
using Engine.UI;
using Languages;
using UI;

namespace Views;

/// <summary>The message popup: one text that follows the language, and OK, which returns from it.</summary>
public class MessageViewController : IMessageView, IReturnable
{
    private readonly MessageView _messageView;
    private LocalizedString? _message;
    private bool _ownsMessage;

    public MessageViewController(UIDocument document)
    {
        _messageView = new MessageView(document);
        InitButtonEvents();
        InitLocalization();
    }

    public SortingLayer SortingLayer => SortingLayer.POPUPS;

    public ViewType Type => ViewType.POPUP;

    public PopupType PopupType => PopupType.MESSAGE;

    public void Open() => _messageView.Root.SetActive(true);

    public void Close() => _messageView.Root.SetActive(false);

    public void Open(LocalizedString message)
    {
        ReplaceMessage(message, owned: false);
        SetMessage();
        Open();
    }

    /// <summary>A text that is a key of the language table shows translated; any other shows as it is.</summary>
    public void Open(string message)
    {
        ReplaceMessage(new LocalizedString(message), owned: true);
        SetMessage();
        Open();
    }

    public void Open(ErrorType errorType)
    {
        ReplaceMessage(errorType switch
        {
            ErrorType.INTERNET => Messages.InternetError,
            ErrorType.MEMORY => Messages.NoMemoryError,
            ErrorType.SERVER_CONNECTION => Messages.ServerConnectionError,
            _ => Messages.Error,
        }, owned: false);
        SetMessage();
        Open();
    }

    public void SetMessage()
    {
        if (_message is not null)
        {
            _messageView.SetMessage(_message.Value);
        }
    }

    public void InitButtonEvents()
    {
        if (_messageView.OkButton is { } ok)
        {
            ok.Click += (_, _) => ViewsController.Return();
        }
    }

    public void InitLocalization()
    {
        Localization.LanguageChangeHandler onLanguageChanged = SetMessage;
        Action onOkUpdated = SetOkCaption;
        Localization.OnLanguageChanged += onLanguageChanged;
        Messages.Ok.OnValueUpdated += onOkUpdated;
        SceneLifetime.WhenUnloaded(() =>
        {
            Localization.OnLanguageChanged -= onLanguageChanged;
            Messages.Ok.OnValueUpdated -= onOkUpdated;
            ReplaceMessage(null, owned: false);
        });
    }

    private void SetOkCaption()
    {
        if (_messageView.OkButton is { } ok)
        {
            ok.Content = Messages.Ok.Value;
        }
    }

    // A text made for one opening leaves the language's callbacks with the next one; shared texts stay.
    // The shown text also re-renders when it refreshes itself: a text made after this popup's language
    // callback (one opened with a plain text, or the shared table built later) refreshes after that callback.
    private void ReplaceMessage(LocalizedString? message, bool owned)
    {
        if (_message is not null)
        {
            _message.OnValueUpdated -= SetMessage;
            if (_ownsMessage && !ReferenceEquals(_message, message))
            {
                _message.Dispose();
            }
        }

        _message = message;
        _ownsMessage = owned;
        if (message is not null)
        {
            message.OnValueUpdated += SetMessage;
        }
    }
}
