/*
 * Finds the question popup's elements while the base View constructor runs, so its controller can
 * attach the click handlers right after creating it. The controller sets the question through
 * SetMessage and the answers' captions directly on the buttons at each opening.
 */
using Avalonia.Controls;
using Engine.UI;
using UI;

namespace Views;

/// <summary>The yes/no popup's elements: the question, the close button and the two answers.</summary>
public class UserConfirmationPopupView : View
{
    private TextBlock? _message;

    public UserConfirmationPopupView(UIDocument document)
        : base(document)
    {
    }

    public Button? ReturnButton { get; private set; }

    public Button? YesButton { get; private set; }

    public Button? NoButton { get; private set; }

    public void SetMessage(string? message)
    {
        if (_message is not null)
        {
            _message.Text = message;
        }
    }

    protected override void MapFieldsToUI(UIDocument document)
    {
        ArgumentNullException.ThrowIfNull(document);
        // Must come first: the four lookups below search under this root. The buttons are
        // nullable, and the controller skips wiring one that is null.
        Root = document.RootVisualElement.MapFieldToUI<Control>("ConfirmationPopup");
        _message = Root.MapFieldToUI<TextBlock>("Message");
        ReturnButton = Root.MapFieldToUI<Button>("ReturnButton");
        YesButton = Root.MapFieldToUI<Button>("YesButton");
        NoButton = Root.MapFieldToUI<Button>("NoButton");
    }
}
