/*
 * Finds the controls of the model list panel and lets the controller set its category title and
 * the open or closed look of its slide button. The list, title, arrows and slide button are looked
 * up under Root, the three scene buttons under the document root. The controls are nullable, so
 * users of this view check them first.
 */
using Avalonia.Controls;
using Engine.UI;
using UI;

namespace Views;

/// <summary>The model list panel's elements; the three scene buttons may sit anywhere in the document.</summary>
public class LeftSlidingPanelView : View
{
    public const string OPENED_BUTTON_CLASS_NAME = "left-double-arrow-opened";
    public const string CLOSED_BUTTON_CLASS_NAME = "left-double-arrow-closed";

    private TextBlock? _categoryTitle;

    public LeftSlidingPanelView(UIDocument document)
        : base(document)
    {
    }

    public Button? OpenCloseButton { get; private set; }

    public Button? LeftArrowButton { get; private set; }

    public Button? RightArrowButton { get; private set; }

    public ListView? ContentList { get; private set; }

    public Button? ToMainSceneButton { get; private set; }

    public Button? RestartButton { get; private set; }

    public Button? AddWheelButton { get; private set; }

    public TextBlock? CategoryTitle => _categoryTitle;

    public void SetCategoryTitle(string text)
    {
        // Without a title element the text is dropped, not kept for later.
        if (_categoryTitle is { } title)
        {
            title.Text = text;
        }
    }

    public void SetOpenCloseButtonState(bool opened)
    {
        if (OpenCloseButton is { } button)
        {
            // Both classes are set in one go so that exactly one is present; setting just one
            // would leave the button with both looks after a change of state.
            button.Classes.Set(OPENED_BUTTON_CLASS_NAME, opened);
            button.Classes.Set(CLOSED_BUTTON_CLASS_NAME, !opened);
        }
    }

    protected override void MapFieldsToUI(UIDocument document)
    {
        ArgumentNullException.ThrowIfNull(document);
        var documentRoot = document.RootVisualElement;
        Root = documentRoot.MapFieldToUI<Control>("LeftSlidingPanel");
        OpenCloseButton = Root.MapFieldToUI<Button>("OpenCloseButton");
        LeftArrowButton = Root.MapFieldToUI<Button>("LeftArrowButton");
        RightArrowButton = Root.MapFieldToUI<Button>("RightArrowButton");
        _categoryTitle = Root.MapFieldToUI<TextBlock>("CategoryTitle");
        ContentList = Root.MapFieldToUI<ListView>("ContentList");
        // A lookup under Root would miss a button placed outside the panel, so these three start
        // at the document root.
        ToMainSceneButton = documentRoot.MapFieldToUI<Button>("ToMainSceneButton");
        RestartButton = documentRoot.MapFieldToUI<Button>("RestartButton");
        AddWheelButton = documentRoot.MapFieldToUI<Button>("AddWheelButton");
    }
}
