/*
 * Finds the card's controls in the document and hands them to CardViewController, with setters
 * that do nothing when a control is missing. MapFieldsToUI does the lookups and files each
 * parameter row under its element name, and the controller later shows and fills rows by those
 * same names. The constructor body already uses a row, so it counts on the mapping being done when
 * the base constructor returns.
 */
using Avalonia.Controls;
using Engine.UI;
using UI;

namespace Views;

/// <summary>The product card's elements, looked up inside its root "Card"; the "Color" row starts hidden.</summary>
public class CardView : View
{
    /// <summary>The parameter rows, each an element with the labels "Title" and "Value".</summary>
    public static readonly string[] ParameterRowNames =
    [
        "Manufacturer", "Model", "Type", "Diameter", "Width", "CenterBore", "BoltPattern", "Material", "NumberOfPistons",
        "DiscSize", "Pads", "Adapters", "Hoses", "Fasteners", "Color", "Options", "Applicability",
    ];

    /// <summary>
    /// Field initialisers run before the base constructor, so the dictionary exists when the
    /// mapping runs from there. Created in the constructor body, it would still be null at that
    /// point.
    /// </summary>
    private readonly Dictionary<string, Control?> _rows = [];
    private TextBlock? _price;
    private TextBlock? _name;

    public CardView(UIDocument document)
        : base(document) => Row("Color").SetActive(false);

    public Button? ReturnButton { get; private set; }

    public Control? Image { get; private set; }

    public Control? Loader { get; private set; }

    public Button? PrevImageButton { get; private set; }

    public Button? NextImageButton { get; private set; }

    public Panel? DotsContainer { get; private set; }

    public Button? OrderButton { get; private set; }

    public Button? OpenARButton { get; private set; }

    public Control? PriceLabel => _price;

    public void SetPrice(string text) => SetText(_price, text);

    public void SetName(string? text) => SetText(_name, text);

    /// <summary>
    /// Null both for an unknown name and for a row the layout lacks, so callers must accept null.
    /// </summary>
    public Control? Row(string name) => _rows.GetValueOrDefault(name);

    /// <summary>Fills a parameter row with its title and value.</summary>
    public void SetRow(string name, string title, string? value)
    {
        if (Row(name) is not { } row)
        {
            return;
        }

        // Looked up inside the row because the rows share these two names; a search from Root
        // could not tell them apart.
        SetText(row.MapFieldToUI<TextBlock>("Title"), title);
        SetText(row.MapFieldToUI<TextBlock>("Value"), value);
    }

    protected override void MapFieldsToUI(UIDocument document)
    {
        ArgumentNullException.ThrowIfNull(document);
        // Root has to be set first, as the lookups below start from it.
        Root = document.RootVisualElement.MapFieldToUI<Control>("Card");
        ReturnButton = Root.MapFieldToUI<Button>("ReturnButton");
        Image = Root.MapFieldToUI<Control>("Image");
        Loader = Root.MapFieldToUI<Control>("Loader");
        PrevImageButton = Root.MapFieldToUI<Button>("PrevImageButton");
        NextImageButton = Root.MapFieldToUI<Button>("NextImageButton");
        DotsContainer = Root.MapFieldToUI<Panel>("DotsContainer");
        _price = Root.MapFieldToUI<TextBlock>("Price");
        _name = Root.MapFieldToUI<TextBlock>("Name");
        foreach (var name in ParameterRowNames)
        {
            _rows[name] = Root.MapFieldToUI<Control>(name);
        }

        OrderButton = Root.MapFieldToUI<Button>("OrderButton");
        OpenARButton = Root.MapFieldToUI<Button>("OpenARButton");
    }

    private static void SetText(TextBlock? label, string? text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
