using Languages;

namespace Views;

/// <summary>A popup that shows a message.</summary>
public interface IMessageView : IView
{
    void Open(LocalizedString message);
}
