using Languages;

namespace Views;

/// <summary>A popup that shows a localized text, a plain text or the text of a failure.</summary>
public interface IMessageView : IPopupView
{
    void Open(LocalizedString message);

    void Open(string message);

    void Open(ErrorType errorType);
}
