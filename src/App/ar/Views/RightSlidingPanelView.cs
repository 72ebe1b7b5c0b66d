using Avalonia.Controls;
using Engine.UI;
using UI;

namespace Views;

/// <summary>The right sliding panel's elements: its root and its open/close button.</summary>
public class RightSlidingPanelView : View
{
    public const string CLOSED_BUTTON_CLASS_NAME = "right-double-arrow-closed";

    public RightSlidingPanelView(UIDocument document)
        : base(document)
    {
    }

    public Button? OpenCloseButton { get; private set; }

    /// <summary>Slid out, the panel's own button goes too: the colour and size buttons bring the panel back.</summary>
    public void SetOpenCloseButtonState(bool openedState)
    {
        if (OpenCloseButton is not { } button)
        {
            return;
        }

        button.Classes.Set(CLOSED_BUTTON_CLASS_NAME, !openedState);
        button.SetActive(openedState);
    }

    protected override void MapFieldsToUI(UIDocument document)
    {
        ArgumentNullException.ThrowIfNull(document);
        Root = document.RootVisualElement.MapFieldToUI<Control>("RightSlidingPanel");
        OpenCloseButton = Root.MapFieldToUI<Button>("OpenCloseButton");
    }
}
