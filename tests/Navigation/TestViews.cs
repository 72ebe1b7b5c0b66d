using Avalonia.Controls;
using Engine.UI;
using Enums;
using Languages;
using MainScene.Initializers;
using Models;
using Models.MainModels;
using UI;
using Views;

namespace KorvaltAR.Tests.Navigation;

/// <summary>A small screen whose root sits in its layer's container; it writes what is done to it in a shared journal.</summary>
internal class TestView : IView
{
    private readonly List<string> _journal;

    /// <summary>
    /// The root joins its container at once and a new Border is visible, so a view counts as open
    /// from construction until something hides it.
    /// </summary>
    public TestView(string name, ViewType type, SortingLayer layer, Panel container, List<string> journal)
    {
        Name = name;
        Type = type;
        SortingLayer = layer;
        _journal = journal;
        Root = new Border { Name = name };
        container.Children.Add(Root);
    }

    public string Name { get; }

    public Border Root { get; }

    public SortingLayer SortingLayer { get; }

    public ViewType Type { get; }

    /// <summary>
    /// Reads the root's own flag only. A view stays open here even while its layer's container is
    /// hidden, which lets tests check screens and layers separately.
    /// </summary>
    public bool IsOpen => Root.IsVisible;

    public virtual void Open() => Opened("Open");

    /// <summary>
    /// Writes an entry even when the root is already hidden, so a needless second close would show
    /// up in a test's expected list.
    /// </summary>
    public void Close()
    {
        _journal.Add($"Close {Name}");
        Root.IsVisible = false;
    }

    public void InitButtonEvents()
    {
    }

    public void InitLocalization()
    {
    }

    /// <summary>
    /// Shared by the Open overloads, so each one differs only in its journal text: "Open" on Login
    /// gives "Open Login", and "Open(#7)" on Card gives "Open(#7) Card".
    /// </summary>
    protected void Opened(string what)
    {
        _journal.Add($"{what} {Name}");
        Root.IsVisible = true;
    }

    public override string ToString() => Name;
}

internal class TestPopup(string name, PopupType popupType, Panel container, List<string> journal)
    : TestView(name, ViewType.POPUP, SortingLayer.POPUPS, container, journal), IPopupView, IReturnable
{
    public PopupType PopupType { get; } = popupType;
}

/// <summary>
/// The entry tells which overload ran: a localized string is written by its key without quotes, as
/// in Open(Saved), a plain text inside quotes, and an error by its enum name.
/// </summary>
internal sealed class TestMessage(Panel container, List<string> journal)
    : TestPopup("Message", PopupType.MESSAGE, container, journal), IMessageView
{
    public void Open(LocalizedString message) => Opened($"Open({message.Key})");

    public void Open(string message) => Opened($"Open(\"{message}\")");

    public void Open(ErrorType errorType) => Opened($"Open({errorType})");
}

/// <summary>
/// Reports the same popup type as TestMessage, so a lookup by MESSAGE can only be settled by the
/// order of registration.
/// </summary>
internal sealed class TestConfirmation(Panel container, List<string> journal)
    : TestPopup("Confirmation", PopupType.MESSAGE, container, journal), IUserConfirmationPopup
{
    public void Open(ConfirmationModel confirmationModel) => Opened($"Open(\"{confirmationModel.Message}\")");
}

internal sealed class TestCard(Panel container, List<string> journal)
    : TestView("Card", ViewType.CARD, SortingLayer.CARDS, container, journal), ICardView, IReturnable
{
    /// <summary>
    /// Writes the model's id, so an opening with a model differs from the inherited parameterless
    /// one, which would write "Open Card".
    /// </summary>
    public void Open(Model model) => Opened($"Open(#{model.Id})");

    public Type GetModelType() => typeof(WheelDisk);
}

internal sealed class TestRegistration(Panel container, List<string> journal)
    : TestView("Registration", ViewType.AUTHENTICATION, SortingLayer.AUTHENTICATION, container, journal), IAuthenticationView
{
    public AuthenticationType AuthenticationType => AuthenticationType.REGISTRATION;
}

internal sealed class TestTutorial(Panel container, List<string> journal)
    : TestView("Tutorial", ViewType.TUTORIAL, SortingLayer.TUTORIAL, container, journal), ITutorialView
{
    /// <summary>
    /// States are kept here and not in the journal, so a test can tell which of two tutorials
    /// received them.
    /// </summary>
    public List<WheelPositioningState> States { get; } = [];

    public void SetState(WheelPositioningState state) => States.Add(state);
}

/// <summary>
/// The main scene's UI document with its layer containers, and one test view of each kind the navigator tells
/// apart, registered in the main scene's order.
/// </summary>
internal sealed class MainSceneViews
{
    public MainSceneViews(Control document)
    {
        // Each layer is paired with the panel that carries its name in the document. Journal needs
        // no set-up here, as its initializer runs before the constructor body.
        Layers = [.. ViewsInitializer.LayerNames.Select(c => new SortingLayerView(c.Layer, document.Query<Panel>(c.Name)!))];
        Panel Container(SortingLayer layer) => (Panel)Layers.First(l => l.SortingLayer == layer).Element;
        BottomBar = new TestView("BottomBar", ViewType.BOTTOM_BAR, SortingLayer.BOTTOM_BAR, Container(SortingLayer.BOTTOM_BAR), Journal);
        Login = new TestView("Login", ViewType.LOGIN, SortingLayer.AUTHENTICATION, Container(SortingLayer.AUTHENTICATION), Journal);
        Registration = new TestRegistration(Container(SortingLayer.AUTHENTICATION), Journal);
        Catalog = new TestView("Catalog", ViewType.CATALOG, SortingLayer.CATALOG, Container(SortingLayer.CATALOG), Journal);
        Card = new TestCard(Container(SortingLayer.CARDS), Journal);
        Instruction = new TestView("Instruction", ViewType.INSTRUCTION, SortingLayer.INSTRUCTION, Container(SortingLayer.INSTRUCTION), Journal);
        PersonalDesign = new TestPopup("PersonalDesign", PopupType.PERSONAL_DESIGN, Container(SortingLayer.POPUPS), Journal);
        Message = new TestMessage(Container(SortingLayer.POPUPS), Journal);
        Confirmation = new TestConfirmation(Container(SortingLayer.POPUPS), Journal);
        // Tests rely on this order: Message stands before Confirmation, and both report MESSAGE.
        // No tutorial, account or language view is listed, which gives the tests openers that
        // match nothing.
        Views = [BottomBar, Login, Registration, Catalog, Card, Instruction, PersonalDesign, Message, Confirmation];
    }

    public List<string> Journal { get; } = [];

    public List<SortingLayerView> Layers { get; }

    public List<IView> Views { get; }

    public TestView BottomBar { get; }

    public TestView Login { get; }

    public TestRegistration Registration { get; }

    public TestView Catalog { get; }

    public TestCard Card { get; }

    public TestView Instruction { get; }

    public TestPopup PersonalDesign { get; }

    public TestMessage Message { get; }

    public TestConfirmation Confirmation { get; }

    /// <summary>The layers whose containers are displayed, lowest first.</summary>
    public SortingLayer[] Shown => [.. Layers.Where(l => l.IsShown).Select(l => l.SortingLayer).Order()];

    /// <summary>
    /// Kept apart from the constructor so that a test can change the views, or register others,
    /// before the navigator sees them.
    /// </summary>
    public void Initialize() => ViewsController.Initialize(Views, Layers);

    /// <summary>Takes and clears the journal.</summary>
    public string[] Take()
    {
        // Copies before clearing. The list must be emptied in place, since the views hold a
        // reference to this same list.
        var entries = Journal.ToArray();
        Journal.Clear();
        return entries;
    }

    /// <summary>
    /// The newest entry comes first: opening Login and then Catalog gives Catalog, Login.
    /// </summary>
    public static IView[] History => [.. ViewsController.History.Select(e => e.View)];
}
