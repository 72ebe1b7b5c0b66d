using Avalonia.Controls;
using Avalonia.Markup.Xaml;
using KorvaltAR.Account;
using KorvaltAR.Accounts;
using KorvaltAR.Catalogue;
using KorvaltAR.Popups;
using KorvaltAR.Screens;
using UI;

namespace KorvaltAR.Documents;

/// <summary>
/// The main scene's one UI document. The layouts of the screens that don't show at first start come after the
/// others; a document made without them (the start's, while the first frame is awaited) takes them in later.
/// </summary>
public partial class MainSceneDocument : UserControl
{
    // Each layout after those of its layer in the markup, in this order.
    private static readonly (string Layer, Func<Control> Create)[] LaterLayouts =
    [
        ("Authentication", () => new RegistrationLayout { Name = "Registration", IsVisible = false }),
        ("CardSortingLayer", () => new CardLayout { Name = "Card" }),
        ("CatalogSortingLayer", () => new CatalogLayout { Name = "Catalog" }),
        ("AccountLayer", () => new AccountLayout { Name = "AccountCard", IsVisible = false }),
        ("AccountLayer", () => new AccountCodePopupLayout { Name = "CodeConfirmationPopup", IsVisible = false }),
        ("InfoLayer", () => new CompanyInfoLayout { Name = "CompanyInfo", IsVisible = false }),
        ("BottomBarSortingLayer", () => new BottomBarLayout { Name = "BottomBar" }),
        ("Popups", () => new MessagePopupLayout { Name = "MessagePopup", IsVisible = false }),
        ("Popups", () => new ConfirmationPopupLayout { Name = "ConfirmationPopup", IsVisible = false }),
        ("Popups", () => new LanguageSelectPopupLayout { Name = "LanguageSelectPopup", IsVisible = false }),
        ("Popups", () => new PersonalDesignPopupLayout { Name = "PersonalDesignView", IsVisible = false }),
        ("Popups", () => new PlaceOrderPopupLayout { Name = "PlaceOrder", IsVisible = false }),
    ];

    private bool _hasLaterLayouts;

    public MainSceneDocument()
        : this(withLaterLayouts: true)
    {
    }

    public MainSceneDocument(bool withLaterLayouts)
    {
        AvaloniaXamlLoader.Load(this);
        if (withLaterLayouts)
        {
            AddLaterLayouts();
        }
    }

    /// <summary>Puts the later layouts into their layers, once; answers those it put there now.</summary>
    public IReadOnlyList<Control> AddLaterLayouts()
    {
        if (_hasLaterLayouts)
        {
            return [];
        }

        _hasLaterLayouts = true;
        var added = new List<Control>();
        foreach (var (layer, create) in LaterLayouts)
        {
            var layout = create();
            this.Query<Panel>(layer)!.Children.Add(layout);
            added.Add(layout);
        }

        return added;
    }
}
