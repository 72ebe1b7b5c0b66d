using Authentication;
using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using KorvaltAR.Tests.Navigation;
using Languages;
using Engine.Runtime;
using Models;
using UI;
using Views;

namespace KorvaltAR.Tests.Catalogue;

public sealed class BottomBarTests
{
    private static Button Tab(MainSceneWindow scene, string name) => scene.Element<Button>(name);

    /// <summary>
    /// The highlight is a style class on the tab button, so this asks for the class and not for a
    /// colour.
    /// </summary>
    private static bool Highlighted(MainSceneWindow scene, string name) => Tab(scene, name).Classes.Contains(BottomBarViewController.UssClassName);

    private static (TestView Account, TestView Login) StandIns(MainSceneWindow scene) => (scene.Account, scene.Login);

    [AvaloniaFact]
    public async Task The_tabs_open_their_screens_and_carry_the_highlight()
    {
        using var scene = new MainSceneWindow();
        var (account, _) = StandIns(scene);
        await scene.SignInAsync();
        ViewsController.Open(ViewType.CATALOG);
        // The screen was opened directly and not by a tap, so the scene is left to settle before
        // the captions are read.
        scene.Settle();
        Assert.Equal("Catalogue", Tab(scene, "CatalogButton").Query<TextBlock>(null)!.Text);
        Assert.Equal("Profile", Tab(scene, "ProfileButton").Query<TextBlock>(null)!.Text);

        scene.Click(Tab(scene, "ProfileButton"));

        Assert.Same(account, ViewsController.CurrentlyOpened);
        Assert.True(Highlighted(scene, "ProfileButton"));
        Assert.False(Highlighted(scene, "CatalogButton"));
        Assert.True(scene.Scope.Log.Contains(LogLevel.Info, "Opening Profile"));

        scene.Click(Tab(scene, "CatalogButton"));

        Assert.Equal(ViewType.CATALOG, ViewsController.CurrentlyOpened!.Type);
        Assert.True(Highlighted(scene, "CatalogButton"));
        Assert.False(Highlighted(scene, "ProfileButton"));
    }

    /// <summary>
    /// The false row has no user at all and the true row has an anonymous one. Neither counts as an
    /// account, so both must end on the login screen.
    /// </summary>
    [AvaloniaTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Without_a_real_account_the_profile_tab_opens_the_login_screen_and_the_highlight_stays(bool anonymous)
    {
        using var scene = new MainSceneWindow();
        var (account, login) = StandIns(scene);
        if (anonymous)
        {
            await scene.SignInAsync(SignInMethodType.ANONYMOUS);
        }

        ViewsController.Open(ViewType.CATALOG);
        // Raised by hand so that the catalogue tab is marked before the tap, which lets the last
        // two checks show that the mark did not move.
        BottomBarViewController.OnMenuSectionOpened?.Invoke(BottomBarViewController.ButtonType.CATALOG);

        scene.Click(Tab(scene, "ProfileButton"));

        Assert.Same(login, ViewsController.CurrentlyOpened);
        Assert.False(account.IsOpen);
        Assert.True(Highlighted(scene, "CatalogButton"));
        Assert.False(Highlighted(scene, "ProfileButton"));
    }

    /// <summary>
    /// The no and return buttons must behave alike, and yes is the one answer that leaves the
    /// account screen.
    /// </summary>
    [AvaloniaTheory]
    [InlineData("NoButton", false)]
    [InlineData("ReturnButton", false)]
    [InlineData("YesButton", true)]
    public async Task With_the_guard_armed_a_catalogue_tap_asks_first_and_leaves_only_on_yes(string answer, bool leaves)
    {
        using var scene = new MainSceneWindow();
        var (account, _) = StandIns(scene);
        await scene.SignInAsync();
        ViewsController.Open(ViewType.CATALOG);
        scene.Click(Tab(scene, "ProfileButton"));
        var order = new List<string>();
        // The popup's visibility is noted at the moment the event fires. The expected entry says
        // False, so listeners hear of the choice before the question is shown.
        Action onCatalogSelected = () => order.Add($"catalog selected, popup shown {scene.Element<Control>("ConfirmationPopup").IsVisible}");
        BottomBarViewController.OnCatalogSelected += onCatalogSelected;
        var bar = scene.Controller<BottomBarViewController>();
        // Arms the guard, as a screen with unsaved changes would. From here on a tab tap asks this
        // question.
        BottomBarViewController.OnConfirmationNeededHandlerNeeded?.Invoke(new ConfirmationModel(new LocalizedString("Cancel Changes?")));

        scene.Click(Tab(scene, "CatalogButton"));
        // Removed before the popup is answered, because the event is static and an answer must not
        // add to the recorded order.
        BottomBarViewController.OnCatalogSelected -= onCatalogSelected;

        Assert.Equal(["catalog selected, popup shown False"], order);
        Assert.True(MainSceneWindow.Shown(scene.Element<Control>("ConfirmationPopup")));
        Assert.Equal("Cancel Changes?", scene.Element<Control>("ConfirmationPopup").Query<TextBlock>("Message")!.Text);
        Assert.True(account.IsOpen);

        scene.Click(scene.Element<Control>("ConfirmationPopup").Query<Button>(answer)!);

        Assert.False(scene.Element<Control>("ConfirmationPopup").IsVisible);
        // After yes the account is closed, the catalogue is open and highlighted, and the guard is
        // gone. After no or return all of this is reversed, and the guard stays armed for the next
        // tap.
        Assert.Equal(!leaves, account.IsOpen);
        Assert.Equal(leaves ? ViewType.CATALOG : ViewType.ACCOUNT, ViewsController.CurrentlyOpened!.Type);
        Assert.Equal(leaves, Highlighted(scene, "CatalogButton"));
        Assert.Equal(!leaves, bar.HasExitConfirmation);
    }

    [AvaloniaFact]
    public async Task A_yes_on_the_profile_tab_opens_the_account_again_and_a_disarmed_guard_asks_nothing()
    {
        using var scene = new MainSceneWindow();
        var (account, _) = StandIns(scene);
        await scene.SignInAsync();
        ViewsController.Open(ViewType.CATALOG);
        scene.Click(Tab(scene, "ProfileButton"));
        BottomBarViewController.OnConfirmationNeededHandlerNeeded?.Invoke(new ConfirmationModel(new LocalizedString("Cancel Changes?")));

        // The profile tab is tapped while the account is already open, and the armed guard still
        // asks.
        scene.Click(Tab(scene, "ProfileButton"));
        scene.Click(scene.Element<Control>("ConfirmationPopup").Query<Button>("YesButton")!);

        Assert.Same(account, ViewsController.CurrentlyOpened);
        // One opening comes from the first tap and one from the yes, so the answer opens the
        // account afresh even though it was showing.
        Assert.Equal(2, scene.Journal.Count(j => j == "Open Account"));

        BottomBarViewController.OnConfirmationNeededHandlerNeeded?.Invoke(new ConfirmationModel(new LocalizedString("Cancel Changes?")));
        // Passing null takes back the guard armed just before, so the catalogue tap goes straight
        // through with no popup.
        BottomBarViewController.OnConfirmationNeededHandlerNeeded?.Invoke(null);
        scene.Click(Tab(scene, "CatalogButton"));

        Assert.False(scene.Element<Control>("ConfirmationPopup").IsVisible);
        Assert.Equal(ViewType.CATALOG, ViewsController.CurrentlyOpened!.Type);
    }
}
