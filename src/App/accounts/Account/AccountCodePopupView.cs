/*
 * Looks up the code popup's controls by name once and offers them to
 * AccountCodePopupViewController, which holds all the behaviour.
 */
using Avalonia.Controls;
using Engine.UI;
using UI;

namespace Views;

/// <summary>The code popup's elements, under "CodeConfirmationPopup": the message, the field, Continue and the spinner.</summary>
public class AccountCodePopupView : View
{
    private TextBlock? _message;

    public AccountCodePopupView(UIDocument document)
        : base(document)
    {
    }

    public Button? ReturnButton { get; private set; }

    public Button? ContinueButton { get; private set; }

    public TextField? CodeField { get; private set; }

    public Control? Loader { get; private set; }

    public void SetMessage(string? message)
    {
        // Without a message element in the layout the call does nothing.
        if (_message is not null)
        {
            _message.Text = message;
        }
    }

    protected override void MapFieldsToUI(UIDocument document)
    {
        ArgumentNullException.ThrowIfNull(document);
        // Root comes first because the other lookups search beneath it. The names have to match
        // those in the popup's layout; the properties are nullable, and the controller tests each
        // one before it attaches handlers.
        Root = document.RootVisualElement.MapFieldToUI<Control>("CodeConfirmationPopup");
        _message = Root.MapFieldToUI<TextBlock>("Message");
        ReturnButton = Root.MapFieldToUI<Button>("ReturnButton");
        ContinueButton = Root.MapFieldToUI<Button>("ContinueButton");
        CodeField = Root.MapFieldToUI<TextField>("CodeField");
        Loader = Root.MapFieldToUI<Control>("Loader");
    }
}
