/*
 * Finds the message popup's elements during base construction; the controller then writes the text
 * through SetMessage and wires OkButton itself.
 */
using Avalonia.Controls;
using Engine.UI;
using UI;

namespace Views;

/// <summary>The message popup's elements: its text and the OK button.</summary>
public class MessageView : View
{
    /// <summary>
    /// Assigned in MapFieldsToUI, outside the constructor body, so it can't be readonly.
    /// </summary>
    private TextBlock? _message;

    public MessageView(UIDocument document)
        : base(document)
    {
    }

    public Button? OkButton { get; private set; }

    public void SetMessage(string? message)
    {
        // Without a text element the message is dropped silently.
        if (_message is not null)
        {
            _message.Text = message;
        }
    }

    protected override void MapFieldsToUI(UIDocument document)
    {
        ArgumentNullException.ThrowIfNull(document);
        Root = document.RootVisualElement.MapFieldToUI<Control>("MessagePopup");
        _message = Root.MapFieldToUI<TextBlock>("Message");
        OkButton = Root.MapFieldToUI<Button>("OkButton");
    }
}
