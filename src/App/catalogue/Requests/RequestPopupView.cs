using Avalonia.Controls;
using Engine.UI;
using UI;

namespace Views;

/// <summary>The elements both request forms share: the contact fields, Return, Send, the error label and the spinner.</summary>
public abstract class RequestPopupView : View
{
    protected RequestPopupView(UIDocument document)
        : base(document)
    {
    }

    public TextField? NameField { get; private set; }

    public TextField? PhoneNumberField { get; private set; }

    public TextField? EmailField { get; private set; }

    public Button? ReturnButton { get; private set; }

    public Button? SendButton { get; private set; }

    public TextBlock? ErrorLabel { get; private set; }

    public Control? Loader { get; private set; }

    public void SetActiveErrorMessage(bool value) => ErrorLabel.SetActive(value);

    /// <summary>Sets <see cref="View.Root"/> to <paramref name="rootName"/> and finds the shared elements under it.</summary>
    protected void MapSharedFields(UIDocument document, string rootName)
    {
        ArgumentNullException.ThrowIfNull(document);
        Root = document.RootVisualElement.MapFieldToUI<Control>(rootName);
        NameField = Root.MapFieldToUI<TextField>("Name");
        PhoneNumberField = Root.MapFieldToUI<TextField>("PhoneNumber");
        EmailField = Root.MapFieldToUI<TextField>("Email");
        ReturnButton = Root.MapFieldToUI<Button>("ReturnButton");
        SendButton = Root.MapFieldToUI<Button>("SendButton");
        ErrorLabel = Root.MapFieldToUI<TextBlock>("ErrorLabel");
        Loader = Root.MapFieldToUI<Control>("Loader");
    }
}
