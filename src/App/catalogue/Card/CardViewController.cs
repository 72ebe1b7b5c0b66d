/*
 * Fills and drives the product card. Opening it with a product stores that product in one of two
 * fields, and everything after works from those fields: one step fills the rows and buttons, the
 * next resets the picture carousel. The card then listens to the product's update event, which
 * runs the same two steps again, so both must bear repeating on an open card. The carousel rests
 * on the selected index and the list of dots, which have to change together. Closing or unloading
 * the scene ends the listening.
 */
using Avalonia.Controls;
using Engine.Runtime;
using Engine.UI;
using Languages;
using MainScene.DataSets;
using MainScene.Initializers;
using ModelManagers;
using Models.MainModels;
using UI;

namespace Views;

/// <summary>
/// The product card of one wheel disc or brake system: a picture carousel with one dot per picture, the name,
/// the price of a disc, the parameter rows of its kind, Order for signed-in users and "View in AR" for products
/// with 3D model files.
/// </summary>
public class CardViewController : ICardView, IReturnable
{
    public const string SELECTED_DOT_CLASS_NAME = ImageDots.SELECTED_CLASS_NAME;

    /// <summary>
    /// Rows that only one kind of product has, switched on and off as a group by Show. A name here
    /// is also a key of _titles, where Fill looks up its caption. Rows both kinds fill, such as
    /// Manufacturer, are in neither list.
    /// </summary>
    private static readonly string[] DiscRows = ["Type", "Diameter", "Width", "CenterBore", "BoltPattern", "Material"];
    private static readonly string[] BrakeSystemRows = ["NumberOfPistons", "DiscSize", "Pads", "Adapters", "Hoses", "Fasteners", "Applicability"];

    private readonly CardView _cardView;
    private readonly ImageElement _image;
    private readonly VisualTreeAsset? _dotsTemplate;
    /// <summary>
    /// Dot i stands for picture i. The list only grows, so it may hold more dots than the current
    /// product has pictures.
    /// </summary>
    private readonly List<Control> _imageDots = [];
    private readonly LocalizedString _placeOrder;
    private readonly LocalizedString _viewInAR;
    private readonly LocalizedString _priseStartsAt;
    private readonly Dictionary<string, LocalizedString> _titles;
    /// <summary>
    /// Open(Model) sets one of these two and clears the other. The clearing matters: DisplayedModel
    /// prefers the disc, so a disc left over would hide a brake system opened after it.
    /// </summary>
    private WheelDisk? _displayedWheelDisk;
    private BrakeSystem? _displayedBrakeSystem;
    /// <summary>
    /// The product the handlers are attached to, kept apart from DisplayedModel because Open
    /// changes the displayed product before the old one is let go. Detaching from DisplayedModel
    /// would then miss the earlier product.
    /// </summary>
    private Model? _subscribedModel;
    private int _currentlySelectedImage;
    private bool _arSceneLoading;

    public CardViewController(UIDocument document, UxmlTemplatesSO templates)
    {
        ArgumentNullException.ThrowIfNull(templates);
        _placeOrder = new LocalizedString("Order");
        _viewInAR = new LocalizedString("View in AR");
        _priseStartsAt = new LocalizedString("Price starts at:");
        // Captions by row name. Fill reads them with the indexer, so a row filled without an entry
        // here throws KeyNotFoundException.
        _titles = new Dictionary<string, LocalizedString>
        {
            ["Manufacturer"] = new("Brand"),
            ["Model"] = new("Model"),
            ["Type"] = new("Wheel type"),
            ["Diameter"] = new("Diameter"),
            ["Width"] = new("Width"),
            ["CenterBore"] = new("CB /mm"),
            ["BoltPattern"] = new("Bolt pattern"),
            ["Material"] = new("Material"),
            ["NumberOfPistons"] = new("Number of pistons"),
            ["DiscSize"] = new("Wheel size"),
            ["Pads"] = new("Pads"),
            ["Adapters"] = new("Adapters"),
            ["Hoses"] = new("Brake lines"),
            ["Fasteners"] = new("Bolts & nuts"),
            ["Color"] = new("Color"),
            ["Options"] = new("Options"),
            ["Applicability"] = new("Apply"),
        };
        _cardView = new CardView(document);
        _image = new ImageElement(_cardView.Loader, _cardView.Image, hasDefaultImage: true);
        _currentlySelectedImage = 0;
        _dotsTemplate = ImageDots.GetTemplate(templates);
        InitButtonEvents();
        InitLocalization();

        // "View in AR" leaves the scene with the card open, and the product outlives the scene.
        SceneLifetime.WhenUnloaded(UnsubscribeFromModelChangeEvent);
    }

    public SortingLayer SortingLayer => SortingLayer.CARDS;

    public ViewType Type => ViewType.CARD;

    /// <summary>The product shown: the disc when one is set, else the brake system.</summary>
    public Model? DisplayedModel => (Model?)_displayedWheelDisk ?? _displayedBrakeSystem;

    public int CurrentlySelectedImage => _currentlySelectedImage;

    public IReadOnlyList<Control> Dots => _imageDots;

    public Type GetModelType() => typeof(WheelDisk);

    /// <summary>
    /// Shows the card as it was last filled, without filling it again or subscribing to the
    /// product.
    /// </summary>
    public void Open() => _cardView.Root.SetActive(true);

    public void Open(Model model)
    {
        switch (model)
        {
            case WheelDisk disc:
                _displayedWheelDisk = disc;
                _displayedBrakeSystem = null;
                break;
            case BrakeSystem brakeSystem:
                _displayedBrakeSystem = brakeSystem;
                _displayedWheelDisk = null;
                break;
        }

        // Both steps read the displayed fields, so they come after the switch.
        SetUpView();
        UpdateContent();
        SubscribeToModelChangeEvent();
        _cardView.Root.SetActive(true);
    }

    public void Close()
    {
        UnsubscribeFromModelChangeEvent();
        _cardView.Root.SetActive(false);
    }

    /// <summary>
    /// Run once, by the constructor. Each call adds handlers, so after a second call one click on
    /// Next would move two pictures.
    /// </summary>
    public void InitButtonEvents()
    {
        var view = _cardView;
        if (view.ReturnButton is { } back)
        {
            back.Click += (_, _) => ViewsController.Return();
        }

        if (view.OrderButton is { } order)
        {
            order.Click += (_, _) => PlaceOrder();
        }

        if (view.OpenARButton is { } ar)
        {
            ar.Click += (_, _) => OpenAR();
        }

        if (view.NextImageButton is { } next)
        {
            next.Click += (_, _) => ShowImage(_currentlySelectedImage + 1);
        }

        if (view.PrevImageButton is { } previous)
        {
            previous.Click += (_, _) => ShowImage(_currentlySelectedImage - 1);
        }
    }

    /// <summary>
    /// Only the two button captions follow their texts here; the row captions and the price prefix
    /// are read anew whenever SetUpView runs.
    /// </summary>
    public void InitLocalization()
    {
        SceneTexts.Follow(_placeOrder, () => ButtonCaption.Set(_cardView.OrderButton, _placeOrder.Value));
        SceneTexts.Follow(_viewInAR, () => ButtonCaption.Set(_cardView.OpenARButton, _viewInAR.Value));
    }

    private void SetUpView()
    {
        var view = _cardView;
        // Order depends on two separate switches: sign-in decides here whether it is active, and
        // the kind of product decides its opacity and visibility in SetOrderButtonShown. For a
        // signed-in user with a brake system it is active but unseen.
        view.OrderButton.SetActive(UserProfile.CurrentUser is not null);
        if (_displayedWheelDisk is { } disc)
        {
            Show(BrakeSystemRows, false);
            Show(DiscRows, true);
            view.PriceLabel.SetActive(true);
            // Undoes the hiding that an earlier brake system left on the same button.
            SetOrderButtonShown(true);
            view.SetPrice($"{_priseStartsAt.Value} {disc.Price}");
            view.SetName(disc.Name);
            Fill("Manufacturer", disc.Manufacturer);
            Fill("Model", disc.model);
            Fill("Type", disc.GetLocalizedDiskType(false));
            Fill("Diameter", disc.Diameter);
            Fill("Width", disc.Width);
            Fill("CenterBore", disc.CenterBore);
            Fill("BoltPattern", disc.BoltPattern);
            Fill("Material", disc.Material);
            Fill("Options", disc.Options);
        }
        else if (_displayedBrakeSystem is { } brakeSystem)
        {
            Show(DiscRows, false);
            view.PriceLabel.SetActive(false);
            Show(BrakeSystemRows, true);
            SetOrderButtonShown(false);
            view.SetName(brakeSystem.Name);
            Fill("Manufacturer", brakeSystem.Manufacturer);
            Fill("Model", brakeSystem.model);
            Fill("NumberOfPistons", brakeSystem.NumberOfPistons.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Fill("DiscSize", brakeSystem.DiskSize);
            Fill("Pads", brakeSystem.Pads);
            Fill("Adapters", brakeSystem.Adapters);
            Fill("Hoses", brakeSystem.Hoses);
            Fill("Fasteners", brakeSystem.Fasteners);
            Fill("Color", brakeSystem.Color);
            Fill("Options", brakeSystem.AdditionalOptions);
            Fill("Applicability", brakeSystem.Applicability);
        }

        view.OpenARButton.SetActive(DisplayedModel?.HasAR == true);
    }

    // A brake system's card keeps the Order button's place but shows none, and an invisible button takes no clicks.
    private void SetOrderButtonShown(bool shown)
    {
        if (_cardView.OrderButton is not { } order)
        {
            return;
        }

        order.SetInlineOpacity(shown ? 1 : 0);
        order.SetVisibilityFlag(shown);
    }

    private void Show(string[] rows, bool shown)
    {
        foreach (var row in rows)
        {
            _cardView.Row(row).SetActive(shown);
        }
    }

    private void Fill(string row, string? value) => _cardView.SetRow(row, _titles[row].Value, value);

    /// <summary>
    /// UpdateImage goes first, since ShowImage marks a dot that must exist by then. Without
    /// pictures ShowImage(0) does nothing, and the default picture set by UpdateImage stays. An
    /// update of the product also brings the carousel back to its first picture.
    /// </summary>
    private void UpdateContent()
    {
        _cardView.SetName(DisplayedModel?.Name);
        UpdateImage();
        ShowImage(0);
    }

    private int ImageCount => DisplayedModel?.Images?.Count ?? 0;

    private void UpdateImage()
    {
        // Clears the old mark while its index is still known. Coming from picture 3, ShowImage(0)
        // would otherwise clear only dot 0, and dot 3 would stay marked beside it.
        ImageDots.SetSelected(_imageDots, _currentlySelectedImage, false);
        _currentlySelectedImage = 0;
        var count = ImageCount;
        AddImageDots(count);
        // With 5 dots from an earlier product and 3 pictures now, dots 0 to 2 show and dots 3 and
        // 4 are hidden.
        for (var i = 0; i < _imageDots.Count; i++)
        {
            _imageDots[i].SetActive(i < count);
        }

        if (count == 0)
        {
            _image.ShowDefaultImage();
            SetEnabled(_cardView.PrevImageButton, false);
            SetEnabled(_cardView.NextImageButton, false);
        }
    }

    // Dots are made only when a product has more pictures than any before; the extra ones stay hidden.
    private void AddImageDots(int count) => ImageDots.Add(_cardView.DotsContainer, _dotsTemplate, count - _imageDots.Count, _imageDots);

    /// <summary>
    /// An index outside the pictures is ignored, so the arrow handlers pass index + 1 or - 1
    /// unchecked. With no pictures even 0 is outside, as the last index is then -1.
    /// </summary>
    private void ShowImage(int index)
    {
        if (index < 0 || index > ImageCount - 1 || DisplayedModel?.Images is not { } images)
        {
            return;
        }

        ImageDots.SetSelected(_imageDots, _currentlySelectedImage, false);
        _currentlySelectedImage = index;
        ImageDots.SetSelected(_imageDots, index, true);

        _image.UpdateImage(images[index]);
        MangeImageButtonsEnableState();
    }

    /// <summary>
    /// Of 3 pictures, index 0 disables Previous and index 2 disables Next (3 = 2 + 1); a single
    /// picture disables both.
    /// </summary>
    private void MangeImageButtonsEnableState()
    {
        SetEnabled(_cardView.PrevImageButton, _currentlySelectedImage != 0);
        SetEnabled(_cardView.NextImageButton, ImageCount != _currentlySelectedImage + 1);
    }

    private static void SetEnabled(Button? button, bool enabled)
    {
        if (button is not null)
        {
            button.IsEnabled = enabled;
        }
    }

    /// <summary>
    /// The user is checked again at the click, as SetUpView looked only when the card was filled.
    /// </summary>
    private void PlaceOrder()
    {
        if (UserProfile.CurrentUser is not null && DisplayedModel is { } product)
        {
            ViewsController.OpenPlaceOrderPopup(product);
        }
        else
        {
            ViewsController.OpenMessage(Messages.LoginOrRegister);
        }
    }

    // The scene load replaces this one; a second click while it runs must not start another.
    private void OpenAR()
    {
        if (_arSceneLoading)
        {
            return;
        }

        _arSceneLoading = true;
        SceneManager.LoadScene(SceneNames.AR);
        // When the AR scene isn't the active one after the call, the flag is released so that the
        // button can be tried again; otherwise it stays set.
        if (SceneManager.ActiveScene?.Name != SceneNames.AR)
        {
            _arSceneLoading = false;
        }
    }

    private void SubscribeToModelChangeEvent()
    {
        // Opening the same product twice would otherwise attach the handlers twice and fill the
        // card twice per update.
        UnsubscribeFromModelChangeEvent();
        if (DisplayedModel is { } model)
        {
            model.OnModelUpdated += SetUpView;
            model.OnModelUpdated += UpdateContent;
            _subscribedModel = model;
        }
    }

    /// <summary>
    /// Clearing the field makes a repeated call do nothing, so Close, the scene's unloading and a
    /// new subscription may each call this in any order. A handler left attached would let the
    /// product keep this controller alive and go on updating its card.
    /// </summary>
    private void UnsubscribeFromModelChangeEvent()
    {
        if (_subscribedModel is { } model)
        {
            model.OnModelUpdated -= SetUpView;
            model.OnModelUpdated -= UpdateContent;
            _subscribedModel = null;
        }
    }
}
