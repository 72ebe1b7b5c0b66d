/*
 * Creates the main scene's view controllers around one UIDocument, registers them with
 * ViewsController and opens the first screens. The constructor only takes over the references from
 * ViewsInitializerData; the work waits for Initialize, which ManagersInitializer calls once the
 * static managers are in place. Initialize sets Instance and the loader panel, builds and
 * registers the views, and only then opens screens, since opening goes through ViewsController.
 * OnDestroy withdraws Instance again.
 */
using Avalonia.Controls;
using Avalonia.Media.Imaging;
using Backend;
using Engine.Runtime;
using Engine.Services;
using Engine.UI;
using MainScene.DataSets;
using ModelManagers;
using UI;
using Views;

namespace MainScene.Initializers;

/// <summary>Builds the main scene's screens, hands them to the navigator and opens the start screens.</summary>
public sealed class ViewsInitializer : Component
{
    private readonly UIDocument _uiDocument;
    private readonly DataUpdateManager? _dataUpdateManager;
    private readonly SwipeInputManager? _swipeInputManager;
    private readonly InstructionSO _instructionSO;
    private readonly UxmlTemplatesSO _catalogTemplates;
    private readonly UxmlTemplatesSO _cardTemplates;
    private readonly UxmlTemplatesSO _languageSelectPopupTemplates;
    private readonly UxmlTemplatesSO _instructionTemplates;
    private readonly UxmlTemplatesSO _companyInfoTemplates;
    private readonly List<Bitmap> _aboutCompanyImages;

    public ViewsInitializer(ViewsInitializerData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        _uiDocument = data.UIDocument;
        _dataUpdateManager = data.DataUpdateManager;
        _swipeInputManager = data.SwipeInputManager;
        _instructionSO = data.InstructionSO;
        _catalogTemplates = data.CatalogTemplates;
        _cardTemplates = data.CardTemplates;
        _languageSelectPopupTemplates = data.LanguageSelectPopupTemplates;
        _instructionTemplates = data.InstructionTemplates;
        _companyInfoTemplates = data.CompanyInfoTemplates;
        _aboutCompanyImages = data.AboutCompanyImages;
    }

#pragma warning disable CA1051, SA1401 // reached by the authentication facade as the main scene's busy panel
    /// <summary>
    /// Null until Initialize creates it, just after Instance is set and before the views in the
    /// list are built. It isn't part of the list given to ViewsController, so this field is the way
    /// to reach it.
    /// </summary>
    public LoaderPanelPopupViewController? _loaderPanel;
#pragma warning restore CA1051, SA1401

    /// <summary>The current main scene's screen builder.</summary>
    public static ViewsInitializer? Instance { get; private set; }

    public UIDocument Document => _uiDocument;

    /// <summary>The scene's update cycle.</summary>
    public DataUpdateManager? DataUpdateManager => _dataUpdateManager;

    public void Initialize()
    {
        Instance = this;
        _loaderPanel = new LoaderPanelPopupViewController(_uiDocument);

        // Registration order counts: the navigator opens the first registered view that matches.
        var views = new List<IView>
        {
            new BottomBarViewController(_uiDocument),
            new LoginViewController(_uiDocument, _dataUpdateManager),
            new RegistrationViewController(_uiDocument, _dataUpdateManager),
            BuildCatalog(),
            new CardViewController(_uiDocument, _cardTemplates),
            new AccountViewController(_uiDocument),
            new CompanyInfoViewController(_uiDocument, _companyInfoTemplates, _aboutCompanyImages),
            new InstructionViewController(_uiDocument, _instructionSO.Instructions, _instructionTemplates),
            new PersonalDesignPopupViewController(_uiDocument),
            new PlaceOrderViewController(_uiDocument),
            new MessageViewController(_uiDocument),
            new LanguageSelectPopupViewController(_uiDocument, _languageSelectPopupTemplates),
            new UserConfirmationPopupViewController(_uiDocument),
        };
        // The layers are looked up at this moment, so the document's root element must already
        // contain them.
        ViewsController.Initialize(views, GetSortingLayers());
        OpenStartScreen();
        // A guide without pages would open on a page that isn't there.
        if (!SettingsStore.HasKey("Instruction") && _instructionSO.Instructions.Count > 0)
        {
            // Opened after the start screens. The condition asks only whether the key exists, so
            // any stored value, whatever it says, keeps the guide from opening here.
            ViewsController.Open(ViewType.INSTRUCTION);
        }
    }

    // The swipe input changes the catalogue's category, and only while the catalogue is open.
    private CatalogListViewController BuildCatalog()
    {
        var catalog = new CatalogListViewController(_uiDocument, _catalogTemplates);
        // Without a swipe manager the catalogue is still built, only with no swipe handling.
        if (_swipeInputManager is { } swipes)
        {
            swipes.OnMoveDetected += catalog.MoveCategorySelector;
            swipes.OnSwipeDetected += catalog.SwipeCategory;
            // This link runs the other way: the catalogue reports its open state and the swipe
            // manager switches itself accordingly. It is made before Initialize opens a screen, so
            // the report of a catalogue opened at startup isn't missed.
            catalog.CatalugueOpenStatusChanded += swipes.ToggleEnable;
        }

        return catalog;
    }

    public List<SortingLayerView> GetSortingLayers() => SortingLayerView.FindAll(_uiDocument.RootVisualElement, LayerNames);

    /// <summary>
    /// Pairs each name searched for under the document's root with the layer it stands for. A layer
    /// element renamed in the document needs the same change here.
    /// </summary>
    internal static readonly (string Name, SortingLayer Layer)[] LayerNames =
    [
        ("Authentication", SortingLayer.AUTHENTICATION),
        ("CatalogSortingLayer", SortingLayer.CATALOG),
        ("BottomBarSortingLayer", SortingLayer.BOTTOM_BAR),
        ("Popups", SortingLayer.POPUPS),
        ("CardSortingLayer", SortingLayer.CARDS),
        ("AccountLayer", SortingLayer.ACCOUNT),
        ("InfoLayer", SortingLayer.INFO),
        ("InstructionLayer", SortingLayer.INSTRUCTION),
    ];

    private static void OpenStartScreen()
    {
        // Login is opened in either case, and a signed-in user gets the catalogue opened after it.
        // CurrentUser is static and outlasts the scene, so returning to the main scene while
        // signed in leads to the catalogue again.
        ViewsController.Open(ViewType.LOGIN);
        if (UserProfile.CurrentUser is not null)
        {
            ViewsController.Open(ViewType.CATALOG);
        }
    }

    protected override void OnDestroy()
    {
        // A newer builder may have put itself into Instance before this one is destroyed; clearing
        // without the check would wipe out the newer one's entry.
        if (Instance == this)
        {
            Instance = null;
        }
    }
}
