/*
 * Finds the company information screen's elements in the UI document and exposes them to
 * CompanyInfoViewController, which attaches the behaviour. MapFieldsToUI does the lookup by
 * element name, starting with the root and then searching beneath it. The properties can be null,
 * so code that uses them checks before wiring a click or setting a text.
 */
using Avalonia.Controls;
using Engine.UI;
using UI;

namespace Views;

/// <summary>The company information screen's elements: texts, link buttons and the picture carousel.</summary>
public sealed class CompanyInfoView : View
{
    public CompanyInfoView(UIDocument document)
        : base(document)
    {
    }

    public Button? ReturnButton { get; private set; }

    public TextBlock? Header { get; private set; }

    public TextBlock? InfoLabel { get; private set; }

    public TextBlock? ContactsLabel { get; private set; }

    public Button? InstagramButton { get; private set; }

    public Button? TelegramButton { get; private set; }

    public Button? WebButton { get; private set; }

    public Button? FacebookButton { get; private set; }

    public Button? YouTubeButton { get; private set; }

    public Button? TwitterButton { get; private set; }

    public Button? CallButton { get; private set; }

    public Button? EmailButton { get; private set; }

    /// <summary>
    /// The carousel shows its picture as this control's background, so any Control will do.
    /// </summary>
    public Control? Image { get; private set; }

    public Button? PrevImageButton { get; private set; }

    public Button? NextImageButton { get; private set; }

    /// <summary>
    /// Starts as the parent for the dots; ImageDots.Add puts one child here per picture.
    /// </summary>
    public Panel? DotsContainer { get; private set; }

    protected override void MapFieldsToUI(UIDocument document)
    {
        ArgumentNullException.ThrowIfNull(document);
        // Root has to come first because the lookups below search inside it. The strings must
        // equal the element names in the layout, so rename both together.
        Root = document.RootVisualElement.MapFieldToUI<Control>("CompanyInfo");
        ReturnButton = Root.MapFieldToUI<Button>("ReturnButton");
        Header = Root.MapFieldToUI<TextBlock>("Header");
        InfoLabel = Root.MapFieldToUI<TextBlock>("InfoLabel");
        ContactsLabel = Root.MapFieldToUI<TextBlock>("ContactsLabel");
        InstagramButton = Root.MapFieldToUI<Button>("InstagramButton");
        TelegramButton = Root.MapFieldToUI<Button>("TelegramButton");
        WebButton = Root.MapFieldToUI<Button>("WebButton");
        FacebookButton = Root.MapFieldToUI<Button>("FacebookButton");
        YouTubeButton = Root.MapFieldToUI<Button>("YouTubeButton");
        TwitterButton = Root.MapFieldToUI<Button>("TwitterButton");
        CallButton = Root.MapFieldToUI<Button>("CallButton");
        EmailButton = Root.MapFieldToUI<Button>("EmailButton");
        Image = Root.MapFieldToUI<Control>("Image");
        PrevImageButton = Root.MapFieldToUI<Button>("PrevImageButton");
        NextImageButton = Root.MapFieldToUI<Button>("NextImageButton");
        DotsContainer = Root.MapFieldToUI<Panel>("DotsContainer");
    }
}
