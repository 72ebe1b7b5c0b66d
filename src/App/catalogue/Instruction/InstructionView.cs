/*
 * Looks up the first-run guide's elements by name and offers them to InstructionViewController,
 * which fills them page by page. The page text goes through SetInstructionText, while the other
 * elements are exposed directly.
 */
using Avalonia.Controls;
using Engine.UI;
using UI;

namespace Views;

/// <summary>The first-run guide's elements: the page's picture and text, its dots and Next.</summary>
public sealed class InstructionView : View
{
    private TextBlock? _instructionText;

    public InstructionView(UIDocument document)
        : base(document)
    {
    }

    public Control? Image { get; private set; }

    public Panel? DotsContainer { get; private set; }

    public Button? NextButton { get; private set; }

    /// <summary>
    /// Does nothing when the layout has no "InfoText" element, so callers need no null check of
    /// their own.
    /// </summary>
    public void SetInstructionText(string text)
    {
        if (_instructionText is not null)
        {
            _instructionText.Text = text;
        }
    }

    protected override void MapFieldsToUI(UIDocument document)
    {
        ArgumentNullException.ThrowIfNull(document);
        // Mapped first, since the remaining lookups search inside it.
        Root = document.RootVisualElement.MapFieldToUI<Control>("InstructionCard");
        Image = Root.MapFieldToUI<Control>("Image");
        DotsContainer = Root.MapFieldToUI<Panel>("DotsContainer");
        _instructionText = Root.MapFieldToUI<TextBlock>("InfoText");
        NextButton = Root.MapFieldToUI<Button>("NextButton");
    }
}
