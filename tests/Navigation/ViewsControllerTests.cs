/*
 * Checks how ViewsController moves between screens, cards and popups, using journaling test views
 * in a headless window. A typical test creates an engine scope, then a NavigatorFixture on it,
 * calls the navigator's static openers or presses Back, and compares the journal, the shown layers
 * and the history. The navigator's state is static, so each fixture initializes it and clears it
 * again on disposal. Using declarations dispose in reverse order, which ends the fixture before
 * the engine scope it runs on. The last test leaves the navigator aside and checks the order in
 * which View's constructor calls its overrides.
 */
using Avalonia.Headless.XUnit;
using Engine.Runtime;
using Engine.UI;
using Enums;
using KorvaltAR.Tests.Support;
using Languages;
using MainScene.Initializers;
using Models;
using Models.Json;
using Models.MainModels;
using UI;
using Views;
using static Views.SortingLayer;

namespace KorvaltAR.Tests.Navigation;

public sealed class ViewsControllerTests
{
    /// <summary>
    /// With two dollar signs single braces are literal and double ones interpolate, so Disc(7)
    /// reads the JSON {"id": 7}.
    /// </summary>
    private static WheelDisk Disc(int id) => ModelJson.Read<WheelDisk>($$"""{"id": {{id}}}""")!;

    [AvaloniaFact]
    public void The_start_sequence_shows_the_layers_of_each_screen_and_returns_to_the_catalogue()
    {
        using var scope = new EngineScope();
        using var nav = new NavigatorFixture(scope, initialize: false);
        var v = nav.Views;
        // Each view is made visible first, so the checks after Initialize prove that it hides them
        // and not that they began hidden.
        foreach (var child in v.Layers.SelectMany(l => ((Avalonia.Controls.Panel)l.Element).Children))
        {
            child.IsVisible = true;
        }

        v.Initialize();

        // Every screen is hidden but the bottom bar's; the containers keep their display.
        Assert.True(v.BottomBar.IsOpen);
        Assert.All(v.Views.OfType<TestView>().Where(t => t != v.BottomBar), t => Assert.False(t.IsOpen));
        // Initialize hides screens inside their containers but not the containers, so eight layers
        // still count as shown although only the bottom bar is open.
        Assert.Equal(8, v.Shown.Length);
        Assert.Null(ViewsController.CurrentlyOpened);

        ViewsController.Open(ViewType.LOGIN);
        Assert.Equal([AUTHENTICATION], v.Shown);
        // The journal holds nothing from Initialize, so the screens were hidden there without a
        // call to Close.
        Assert.Equal(["Open Login"], v.Take());

        ViewsController.Open(ViewType.CATALOG);
        // The authentication layer stays shown although Login is closed: a shown layer says
        // nothing about whether a screen in it is open.
        Assert.Equal([AUTHENTICATION, CATALOG, BOTTOM_BAR], v.Shown);
        Assert.Equal(["Close Login", "Open Catalog"], v.Take());

        ViewsController.Open(ViewType.INSTRUCTION);
        Assert.Equal([AUTHENTICATION, CATALOG, INSTRUCTION, BOTTOM_BAR], v.Shown);
        Assert.Equal(["Close Catalog", "Open Instruction"], v.Take());
        Assert.Same(v.Instruction, ViewsController.CurrentlyOpened);

        ViewsController.Return();
        // Returning undoes the layer change as well: INSTRUCTION is gone and the set equals the
        // one seen when the catalogue was first opened.
        Assert.Equal([AUTHENTICATION, CATALOG, BOTTOM_BAR], v.Shown);
        Assert.Equal(["Close Instruction", "Open Catalog"], v.Take());
        Assert.Same(v.Catalog, ViewsController.CurrentlyOpened);
        // Return removes the entry it leaves and does not add one for the catalogue it reopens, so
        // the history is as it was before the instruction.
        Assert.Equal([v.Catalog, v.Login], MainSceneViews.History);
    }

    [AvaloniaFact]
    public void Two_back_presses_leave_a_message_over_a_card_and_then_the_card()
    {
        using var scope = new EngineScope();
        using var nav = new NavigatorFixture(scope);
        var v = nav.Views;
        ViewsController.Open(ViewType.LOGIN);
        ViewsController.Open(ViewType.CATALOG);

        ViewsController.Open(ViewType.CARD, Disc(7));
        // The card takes the catalogue's layer and the bottom bar's off the display, while the
        // authentication layer remains.
        Assert.Equal([AUTHENTICATION, CARDS], v.Shown);
        ViewsController.OpenMessage("Order sent");
        Assert.Equal([AUTHENTICATION, CARDS, POPUPS], v.Shown);
        // There is no "Close Card" before the message: a popup leaves the screen beneath it open,
        // whereas each screen opener here closed the one before.
        Assert.Equal(["Open Login", "Close Login", "Open Catalog", "Close Catalog", "Open(#7) Card", "Open(\"Order sent\") Message"], v.Take());
        Assert.True(scope.Log.Contains(LogLevel.Info, "Opening card"));

        nav.PressBack();
        // No "Open" entry follows, because the card was never closed under the message. Leaving
        // the card below does reopen the catalogue, which had been closed.
        Assert.Equal(["Close Message"], v.Take());
        Assert.Same(v.Card, ViewsController.CurrentlyOpened);
        Assert.True(v.Card.IsOpen);
        Assert.Equal([AUTHENTICATION, CARDS], v.Shown);

        nav.PressBack();
        Assert.Equal(["Close Card", "Open Catalog"], v.Take());
        Assert.Same(v.Catalog, ViewsController.CurrentlyOpened);
        // The card's layer stays displayed after the card is closed, so this set has CARDS in it,
        // unlike the one after the catalogue was first opened.
        Assert.Equal([AUTHENTICATION, CARDS, CATALOG, BOTTOM_BAR], v.Shown);

        // The catalogue is not left by the back key.
        nav.PressBack();
        Assert.Empty(v.Take());
        Assert.Equal([v.Catalog, v.Login], MainSceneViews.History);
    }

    [AvaloniaFact]
    public void A_message_replaces_a_yes_no_popup_over_the_screen_beneath()
    {
        using var scope = new EngineScope();
        using var nav = new NavigatorFixture(scope);
        var v = nav.Views;
        ViewsController.Open(ViewType.CATALOG);
        ViewsController.Open(new ConfirmationModel("Cancel Changes?"));

        // The first opener only hides what is above its layer; the popup keeps what is beneath.
        Assert.Equal([AUTHENTICATION, CARDS, CATALOG, POPUPS], v.Shown);

        using var saved = new LocalizedString("Saved");
        // The second popup takes the place of the first: the confirmation is closed and its
        // history entry dropped, leaving Message directly above Catalog.
        ViewsController.OpenMessage(saved);
        Assert.Equal(["Open Catalog", "Open(\"Cancel Changes?\") Confirmation", "Close Confirmation", "Open(Saved) Message"], v.Take());
        Assert.Equal([v.Message, v.Catalog], MainSceneViews.History);
        Assert.True(v.Catalog.IsOpen);

        ViewsController.Return();
        Assert.Equal(["Close Message"], v.Take());
        Assert.Same(v.Catalog, ViewsController.CurrentlyOpened);
        // The bottom bar's layer, hidden while the popup was up, is back once the popup is left.
        Assert.Equal([AUTHENTICATION, CARDS, CATALOG, BOTTOM_BAR], v.Shown);
    }

    [AvaloniaFact]
    public void Popup_openers_pick_the_first_registered_view_of_their_kind()
    {
        using var scope = new EngineScope();
        using var nav = new NavigatorFixture(scope);
        var v = nav.Views;
        ViewsController.Open(ViewType.CATALOG);
        v.Take();

        // The message popup and the yes/no popup both report MESSAGE; the message popup is registered first.
        ViewsController.Open(PopupType.MESSAGE);
        // The message view is already open, so it is closed and opened again through its error
        // overload, which is why "Close Message" comes before "Open(SERVER_CONNECTION) Message".
        ViewsController.Open(ErrorType.SERVER_CONNECTION);
        ViewsController.Open(PopupType.PERSONAL_DESIGN);
        ViewsController.Open(AuthenticationType.REGISTRATION);

        // "Close Catalog" is missing even after the registration screen opens: only the current
        // view, here the popup, gets a Close call.
        Assert.Equal(
            ["Open Message", "Close Message", "Open(SERVER_CONNECTION) Message", "Close Message", "Open PersonalDesign", "Close PersonalDesign", "Open Registration"],
            v.Take());
        Assert.Equal([AUTHENTICATION], v.Shown);

        // A screen opener closes a current popup without returning from it: its entry stays.
        Assert.Equal([v.Registration, v.PersonalDesign, v.Catalog], MainSceneViews.History);
    }

    [AvaloniaFact]
    public void Openers_without_a_matching_view_and_returns_past_the_history_change_nothing()
    {
        using var scope = new EngineScope();
        using var nav = new NavigatorFixture(scope);
        var v = nav.Views;

        // No view is current: returning and popup openers prepare nothing.
        ViewsController.Return();
        // The fixture registers no account, order, language, check-code or tutorial view, so each
        // of these calls looks for a kind that is absent and must neither throw nor write an
        // entry.
        ViewsController.Open(ViewType.ACCOUNT);
        ViewsController.OpenPlaceOrderPopup(Disc(1));
        ViewsController.OpenLanguageSelectPopup(_ => { });
        ViewsController.Open(AuthenticationType.CHECK_CODE);
        ViewsController.SetARTutorialState(WheelPositioningState.WHEEL_FOUND);
        Assert.Empty(v.Take());
        Assert.Null(ViewsController.CurrentlyOpened);

        ViewsController.Open(ViewType.CATALOG);
        ViewsController.Open(ViewType.CATALOG, Disc(3));
        ViewsController.Open(ViewType.CATALOG);
        // Three calls give only two openings and two history entries, so one of them changed
        // nothing. Reopening the current screen closes it first and adds a second entry for the
        // same view.
        Assert.Equal(["Open Catalog", "Close Catalog", "Open Catalog"], v.Take());
        Assert.Equal([v.Catalog, v.Catalog], MainSceneViews.History);
        Assert.False(scope.Log.Contains(LogLevel.Info, "Opening card"));

        // Returning from the last entry leaves the closed view current; a popup opener then finds no history.
        ViewsController.Return();
        // The history goes from two entries to one with the first return, which reopens the
        // catalogue, and to none with this one, which only closes it.
        ViewsController.Return();
        Assert.Equal(["Close Catalog", "Open Catalog", "Close Catalog"], v.Take());
        Assert.Same(v.Catalog, ViewsController.CurrentlyOpened);
        Assert.Empty(ViewsController.History);
        // With the history empty a further return does nothing, not even a second Close on the
        // view that is still current.
        ViewsController.Return();
        Assert.Empty(v.Take());
    }

    [AvaloniaFact]
    public void A_layer_made_invisible_keeps_its_display_and_place_until_toggled_back()
    {
        using var scope = new EngineScope();
        using var nav = new NavigatorFixture(scope);
        var v = nav.Views;
        var bar = v.Layers.Single(l => l.SortingLayer == BOTTOM_BAR);
        ViewsController.Open(ViewType.CATALOG);

        ViewsController.ToggleLayerVisibility(BOTTOM_BAR, false);
        ViewsController.ToggleLayerVisibility(TUTORIAL, false);
        // Opening the card takes the bottom bar's layer off the display and returning puts it
        // back. The round trip checks that this does not undo the invisibility set above.
        ViewsController.Open(ViewType.CARD, Disc(1));
        ViewsController.Return();

        Assert.True(bar.IsShown);
        Assert.False(bar.IsDrawn);
        Assert.False(bar.Element.GetVisibilityFlag());
        Assert.False(bar.Element.IsHitTestVisible);
        Assert.False(bar.Element.IsEnabled);
        // Bounds are only up to date after a layout pass. A height above zero then proves that the
        // invisible bar still takes up its space.
        nav.Window.UpdateLayout();
        Assert.True(bar.Element.Bounds.Height > 0);

        ViewsController.ToggleLayerVisibility(BOTTOM_BAR, true);
        Assert.True(bar.IsDrawn);
        Assert.True(bar.Element.GetVisibilityFlag());
        Assert.True(bar.Element.IsHitTestVisible);
        Assert.True(bar.Element.IsEnabled);
    }

    [AvaloniaFact]
    public void The_tutorial_state_reaches_the_first_registered_tutorial()
    {
        using var scope = new EngineScope();
        using var nav = new NavigatorFixture(scope, initialize: false);
        // The tutorials only need some parent panel, so the first layer's is used. Their journals
        // are separate throwaway lists, as this test reads States instead.
        var container = (Avalonia.Controls.Panel)nav.Views.Layers[0].Element;
        var first = new TestTutorial(container, []);
        var second = new TestTutorial(container, []);
        // The message view stands first, so the search has to pass over a view that is no tutorial
        // before it reaches the first one.
        ViewsController.Initialize([nav.Views.Message, first, second], nav.Views.Layers);

        ViewsController.SetARTutorialState(WheelPositioningState.SCANNING_FOR_WHEEL);
        ViewsController.SetARTutorialState(WheelPositioningState.NO_WHEEL_FOUND);

        Assert.Equal([WheelPositioningState.SCANNING_FOR_WHEEL, WheelPositioningState.NO_WHEEL_FOUND], first.States);
        Assert.Empty(second.States);
    }

    [AvaloniaFact]
    public void After_two_loads_of_the_main_scene_one_back_press_returns_once()
    {
        using var scope = new EngineScope();
        // The scenes are registered before they are loaded by name.
        Scenes.Register();
        SceneManager.LoadScene(SceneNames.MainScene);
        SceneManager.LoadScene(SceneNames.MainScene);
        // Created after both loads, so its test views replace those the scenes gave the navigator,
        // and the journal shows what Back does.
        using var nav = new NavigatorFixture(scope);
        var v = nav.Views;
        ViewsController.Open(ViewType.CATALOG);
        ViewsController.Open(ViewType.CARD, Disc(2));
        ViewsController.Open(PopupType.PERSONAL_DESIGN);
        v.Take();

        nav.PressBack();

        // The card lies under the popup. A Back press handled once per load would return twice and
        // add "Close Card" and "Open Catalog" here.
        Assert.Equal(["Close PersonalDesign"], v.Take());
        Assert.Same(v.Card, ViewsController.CurrentlyOpened);
    }

    // C# stores the captured parameter before the base constructor runs, so the overrides can record.
    private sealed class ElementMap(UIDocument document, List<string> calls) : View(document)
    {
        protected override void MapFieldsToUI(UIDocument document)
        {
            calls.Add("MapFieldsToUI");
            Root = document.RootVisualElement.MapFieldToUI<Avalonia.Controls.Panel>("Popups");
        }

        /// <summary>
        /// Writes the root's name to prove the order: had it run before the mapping, Root would be
        /// null and the entry would end without "Popups".
        /// </summary>
        protected override void SetPlaceholders() => calls.Add($"SetPlaceholders {Root?.Name}");
    }

    [AvaloniaFact]
    public void An_element_map_finds_its_elements_before_it_sets_its_placeholders()
    {
        using var scope = new EngineScope();
        var document = new GameObject("UIDocument").AddComponent(new UIDocument(() => new KorvaltAR.Documents.MainSceneDocument()));
        var calls = new List<string>();

        var map = new ElementMap(document, calls);

        Assert.Equal(["MapFieldsToUI", "SetPlaceholders Popups"], calls);
        Assert.Equal("Popups", map.Root!.Name);
    }
}
