/*
 * Exercises the profile fields of the account screen: editing, saving to the shop, refilling from
 * a fetched profile, leaving with unsaved edits, and deletion and logout. Each test signs up an
 * account, opens the screen through the profile tab and works it by clicks, while the shop fixture
 * records requests and can be scripted to refuse one. A save goes from the edit button through the
 * patch button and a yes/no question to a PATCH request. The fields lock again only once nothing
 * is left to send or the shop has accepted, and the bottom bar's exit confirmation is checked
 * alongside.
 */
using Avalonia.Headless.XUnit;
using Engine.Runtime;
using Engine.Services;
using KorvaltAR.Tests.Support;
using MainScene;
using ModelManagers;
using UI;
using Views;

namespace KorvaltAR.Tests.Accounts;

/// <summary>The account screen's profile fields, their partial update and the leave guard, against the shop fixture and the emulator.</summary>
public sealed class AccountScreenTests
{
    private const string Password = "pass-word-1";
    /// <summary>
    /// Has no surname or middle name, so those two fields start with their hints and an edit to
    /// them shows up as keys added to the request.
    /// </summary>
    private const string Profile = """{"name":"Ann","birthdate":"1990-01-01","country":"RU"}""";
    /// <summary>
    /// The body is compared as text, so the order of the keys counts. The name, birth date and
    /// country go along unchanged beside the two typed fields.
    /// </summary>
    private const string Sent = """{"name":"Ann","surname":"Smith","middle_name":"Petrovna","birthdate":"1990-01-01","country":"RU"}""";
    /// <summary>
    /// The shop's answer to a bad date, which the screen replaces with its own wording; other field
    /// errors are shown as received.
    /// </summary>
    private const string WrongDate = """{"birthdate":["Date has wrong format. Use one of these formats instead: YYYY-MM-DD."]}""";

    /// <summary>
    /// Joins the bodies in the order received, so one string checks both content and number: one
    /// save gives one body, two give "body | body", none gives an empty string.
    /// </summary>
    private static string Patches(AccountScene scene) =>
        string.Join(" | ", scene.Shop.Requests.Where(r => r.Method == "PATCH").Select(r => r.BodyText));

    /// <summary>
    /// Locked takes all three signs together: the field is disabled, the edit button is back and
    /// the save button is gone.
    /// </summary>
    private static bool Locked(AccountScene scene) =>
        !scene.Field("Name").IsEnabled && scene.Button("EditInfoButton").IsVisible && !scene.Button("PatchInfoButton").IsVisible;

    private const string Json = "application/json";

    /// <summary>
    /// Each row holds the status, content type and body of the refusal, then the message expected.
    /// A short JSON error reaches the user as it is; an empty body, an HTML page or an error of
    /// more than 3 MiB becomes "Error!"; the 500 and 503 rows get the unavailable text whatever the
    /// body says.
    /// </summary>
    public static TheoryData<int, string, string, string> RefusedSaves => new()
    {
        { 400, Json, """{"surname":["Ensure this field has no more than 3 characters."]}""", """{"surname":["Ensure this field has no more than 3 characters."]}""" },
        { 400, Json, WrongDate, "Birth date was not in correct format. Date format should match YYYY-MM-DD" },
        { 400, Json, "", "Error!" },
        { 500, Json, "busy", "Sorry, the service is temporarily unavailable. Please try again later" },
        { 503, Json, "busy", "Sorry, the service is temporarily unavailable. Please try again later" },
        { 403, "text/html", "<html><head><title>403 Forbidden</title></head><body><h1>403 Forbidden</h1></body></html>", "Error!" },
        { 400, Json, $$"""{"surname":["{{new string('x', 3 * 1024 * 1024)}}"]}""", "Error!" },
    };

    /// <summary>
    /// Saves twice with the same edits: the first is refused by the scripted reply, the second goes
    /// to the fixture's normal handling. The refusal must lose neither the typed text nor the
    /// difference from the stored profile.
    /// </summary>
    [AvaloniaTheory]
    [MemberData(nameof(RefusedSaves))]
    public async Task A_refused_save_shows_why_keeps_the_profile_as_the_shop_has_it_and_the_next_save_sends_the_change_again(int status, string type, string body, string message)
    {
        await using var scene = await AccountScene.StartAsync();
        scene.Shop.ProfileJson = Profile;
        await scene.SignUp("ann@korvalt.example", Password);
        scene.OpenAccount();
        Assert.Equal(("Ann", "Last name", "Patronymic name"), (scene.Field("Name").Value, scene.Field("Surname").Value, scene.Field("MiddleName").Value));
        Assert.Contains(ElementExtensions.PLACEHOLDER_CLASS_NAME, scene.Field("MiddleName").Classes);
        Assert.Equal(("1990-01-01", "ann@korvalt.example"), (scene.Field("BirthDate").Value, scene.Field("Email").Value));
        Assert.Equal("+7 (___) ___-__-__", scene.Field("PhoneNumber").Value);
        Assert.True(Locked(scene));

        scene.Click(scene.Button("EditInfoButton"));
        scene.Type(scene.Field("Surname"), "Smith");
        scene.Type(scene.Field("MiddleName"), "Petrovna");
        // Scripted just before the save and used up by it, so the retry below is accepted without
        // any further setup.
        scene.Shop.Script("PATCH", "/api/account/me/", new ShopReply(status, body, ContentType: type));
        scene.Click(scene.Button("PatchInfoButton"));
        Assert.Equal("Are you sure you want to make changes?", scene.Answer(yes: true));

        Assert.Equal(message, scene.TakeMessage(m => m != "Please wait data is being updated"));
        Assert.Equal(Sent, Patches(scene));
        // The stored profile changes only on success. Had the refused surname been written here,
        // the next save would find nothing to send.
        Assert.Null(UserProfile.Info!.Surname);
        Assert.False(Locked(scene));
        Assert.True(scene.Bar.HasExitConfirmation);

        // Nothing is typed again: the fields stayed unlocked with their text.
        scene.Click(scene.Button("PatchInfoButton"));
        Assert.Equal("Are you sure you want to make changes?", scene.Answer(yes: true));

        Assert.Equal("Successfully!", scene.TakeMessage(m => m != "Please wait data is being updated"));
        Assert.Equal($"{Sent} | {Sent}", Patches(scene));
        var token = await UserProfile.CurrentUser!.GetJwtToken(false);
        // Both the refused and the accepted request must carry the signed-in user's token.
        Assert.All(scene.Shop.Requests.Where(r => r.Method == "PATCH"), r => Assert.Equal($"Bearer {token}", r.Header("Authorization")));
        Assert.Equal(("Smith", "Petrovna", "Ann"), (UserProfile.Info!.Surname, UserProfile.Info.MiddleName, UserProfile.Info.Name));
        Assert.True(Locked(scene));
        Assert.False(scene.Bar.HasExitConfirmation);
    }

    [AvaloniaFact]
    public async Task A_save_that_gets_no_answer_says_so_instead_of_waiting_for_ever()
    {
        await using var scene = await AccountScene.StartAsync();
        scene.Shop.ProfileJson = Profile;
        await scene.SignUp("ann@korvalt.example", Password);
        scene.OpenAccount();
        scene.Click(scene.Button("EditInfoButton"));
        scene.Type(scene.Field("Surname"), "Smith");
        scene.Click(scene.Button("PatchInfoButton"));
        var shopHost = Config.Current.Shop.Host;
        // Changed only after sign-up and profile loading, which need the real shop. The request
        // goes out on the yes answer, so it is the one that meets the dead address.
        Config.Current.Shop.Host = "localhost:1";
        try
        {
            scene.Answer(yes: true);
            Assert.Equal("Server connection error", scene.TakeMessage(m => m != "Please wait data is being updated"));
        }
        finally
        {
            // The configuration is shared beyond this test, so the host is restored even when an
            // assert above fails.
            Config.Current.Shop.Host = shopHost;
        }

        Assert.Contains(scene.Scope.Log.Texts(LogLevel.Error), t => t.StartsWith("Profile update failed: HttpRequestException", StringComparison.Ordinal));
        // A lost connection is treated like a refusal: the profile keeps its old values and the
        // fields stay open for a retry.
        Assert.Null(UserProfile.Info!.Surname);
        Assert.False(Locked(scene));
    }

    /// <summary>
    /// Three inputs that must not count as a profile edit: only spaces in the name, a surname
    /// emptied from "Lee", and a phone number, which has its own update button. With no difference
    /// left, the save button locks the fields without a question or a request.
    /// </summary>
    [AvaloniaFact]
    public async Task Blanks_a_cleared_field_or_a_new_phone_number_are_no_profile_change_and_lock_without_asking()
    {
        await using var scene = await AccountScene.StartAsync();
        scene.Shop.ProfileJson = """{"name":"Ann","surname":"Lee"}""";
        await scene.SignUp("ann@korvalt.example", Password);
        scene.OpenAccount();
        scene.Click(scene.Button("EditInfoButton"));
        scene.Click(scene.Button("EditPhoneNumberButton"));
        scene.Type(scene.Field("Name"), "   ");
        scene.Type(scene.Field("Surname"), "");
        scene.Type(scene.Field("PhoneNumber"), "+15550001111");

        scene.Click(scene.Button("PatchInfoButton"));

        // The cleared field shows its hint after locking, not the stored "Lee".
        Assert.Equal("Last name", scene.Field("Surname").Value);
        Assert.False(AccountScene.Shown(scene.Element<Avalonia.Controls.Control>("ConfirmationPopup")));
        Assert.True(Locked(scene));
        Assert.Empty(Patches(scene));

        // Locking without the shop doesn't disarm the guard: the phone field still holds an edit.
        Assert.True(scene.Bar.HasExitConfirmation);
        Assert.True(scene.Field("PhoneNumber").IsEnabled);
    }

    /// <summary>
    /// A profile can arrive in the middle of an edit. The fields are guarded by group, so an
    /// unlocked group keeps what it shows, including fields the user has not touched.
    /// </summary>
    [AvaloniaFact]
    public async Task A_profile_fetched_while_editing_refills_only_the_locked_fields()
    {
        await using var scene = await AccountScene.StartAsync();
        scene.Shop.ProfileJson = Profile;
        await scene.SignUp("ann@korvalt.example", Password);
        scene.OpenAccount();
        scene.Click(scene.Button("EditInfoButton"));
        scene.Type(scene.Field("Name"), "Anna");
        scene.Shop.ProfileJson = """{"name":"Server","surname":"Side","birthdate":"1990-01-01"}""";

        // Passing the same user again makes the app fetch the profile anew, now with the values
        // set above.
        UserProfile.UpdateUser(UserProfile.CurrentUser);
        // Waits for the new profile itself, so that the asserts below look at the fields after the
        // refill had its chance.
        scene.WaitFor(() => UserProfile.Info?.Surname == "Side");

        // The surname was not typed into, yet it still shows its hint while the profile already
        // holds "Side", because it shares the unlocked group with the name.
        Assert.Equal(("Anna", "Last name"), (scene.Field("Name").Value, scene.Field("Surname").Value));
        Assert.Equal("ann@korvalt.example", scene.Field("Email").Value);

        // Opened again, every group is locked and shows the profile.
        ViewsController.Open(ViewType.ACCOUNT);
        Assert.Equal(("Server", "Side"), (scene.Field("Name").Value, scene.Field("Surname").Value));
    }

    /// <summary>
    /// The guard covers the tabs only: a tab tap with unsaved edits asks first, while the three
    /// buttons on the screen itself drop the edits and leave without asking.
    /// </summary>
    [AvaloniaFact]
    public async Task Unsaved_edits_make_a_tab_tap_ask_to_cancel_changes_while_the_screens_own_ways_out_leave_at_once_and_disarm_the_guard()
    {
        await using var scene = await AccountScene.StartAsync();
        scene.Shop.ProfileJson = Profile;
        await scene.SignUp("ann@korvalt.example", Password);
        scene.OpenAccount();
        scene.Click(scene.Button("EditInfoButton"));

        // Into a field that shows its placeholder and out again: its text went from "" back to the placeholder.
        scene.Click(scene.Field("Surname"));
        scene.Click(scene.Button("EditEmailButton"));
        // Returning to the hint is no edit and must not switch off the guard that opening the
        // fields had set.
        Assert.True(scene.Bar.HasExitConfirmation);
        scene.Type(scene.Field("Name"), "Anna");

        scene.Click(scene.Element<Avalonia.Controls.Button>("CatalogButton"));
        Assert.Equal("Cancel Changes?", scene.Answer(yes: false));
        Assert.Equal(ViewType.ACCOUNT, ViewsController.CurrentlyOpened?.Type);
        Assert.Equal("Anna", scene.Field("Name").Value);

        // Each round opens the screen afresh and edits again, so that no way out profits from a
        // guard the previous one had already cleared.
        foreach (var (way, to) in new[] { ("ReturnButton", ViewType.CATALOG), ("CompanyInfoButton", ViewType.ABOUT_COMPANY), ("RepeatTutorialButton", ViewType.INSTRUCTION) })
        {
            scene.OpenAccount();
            scene.Click(scene.Button("EditInfoButton"));
            scene.Type(scene.Field("Name"), "Anna");
            // Moves the focus into a field showing its hint, so the screen is left while that
            // field still has to put its hint back. The guard must stay off after that as well.
            scene.Click(scene.Field("Surname"));
            Assert.True(scene.Bar.HasExitConfirmation, way);

            scene.Click(scene.Button(way));

            Assert.False(AccountScene.Shown(scene.Element<Avalonia.Controls.Control>("ConfirmationPopup")), way);
            Assert.Equal(to, ViewsController.CurrentlyOpened?.Type);
            Assert.False(scene.Bar.HasExitConfirmation, way);
        }

        // Back on the screen the edits are gone and nothing asks.
        scene.OpenAccount();
        Assert.Equal(("Ann", false), (scene.Field("Name").Value, scene.Field("Name").IsEnabled));
        scene.Click(scene.Element<Avalonia.Controls.Button>("CatalogButton"));
        Assert.Equal(ViewType.CATALOG, ViewsController.CurrentlyOpened?.Type);
    }

    /// <summary>
    /// Runs three accounts through one scene: a deletion held back by the proxy, a deletion the
    /// service refuses, and a logout.
    /// </summary>
    [AvaloniaFact]
    public async Task Deletion_shows_the_login_screen_at_once_and_a_refusal_over_it_and_logout_forgets_the_remembered_method()
    {
        using var proxy = new IdentityProxy();
        await using var scene = await AccountScene.StartAsync(proxy.Host);
        await scene.SignUp("ann@korvalt.example", Password);
        scene.OpenAccount();
        var deletion = proxy.Hold("delete");

        scene.Click(scene.Button("DeleteAccountButton"));
        Assert.Equal("Are you sure you want to delete your account?", scene.Answer(yes: true));

        // The request is still held at the proxy here, so the login screen cannot have waited for
        // its answer. The user remains set and the loader stays up until the release.
        Assert.True(scene.Window.Login.IsOpen);
        scene.WaitFor(() => deletion.Arrived.IsCompleted);
        Assert.True(scene.Busy);
        Assert.NotNull(UserProfile.CurrentUser);
        deletion.Release();
        scene.WaitFor(() => UserProfile.CurrentUser is null && !scene.Busy);
        Assert.True(scene.Window.Login.IsOpen);

        await scene.SignUp("bob@korvalt.example", Password);
        scene.OpenAccount();
        var user = UserProfile.CurrentUser;
        // Removes the account behind the app's back, so the app still holds a user whose deletion
        // the service has to refuse.
        await IdentityEmulator.ClearAccounts();
        scene.Click(scene.Button("DeleteAccountButton"));
        scene.Answer(yes: true);

        Assert.True(scene.Window.Login.IsOpen);
        Assert.Equal("There is no user record corresponding to this identifier. The user may have been deleted.", scene.TakeMessage());
        Assert.True(scene.Window.Login.IsOpen);
        // A refused deletion leaves the very same user object in place, though the login screen
        // remains open over it.
        Assert.Same(user, UserProfile.CurrentUser);
        Assert.False(scene.Busy);

        await scene.SignUp("cy@korvalt.example", Password);
        scene.OpenAccount();
        // Checked before logging out, so that the missing key at the end proves a removal and not
        // that nothing had been stored.
        Assert.Equal("\"LOGIN_AND_PASSWORD\"", SettingsStore.GetString("UserSignInMethod"));
        scene.Click(scene.Button("LogoutButton"));
        scene.WaitFor(() => scene.Window.Login.IsOpen);
        Assert.Null(UserProfile.CurrentUser);
        Assert.False(SettingsStore.HasKey("UserSignInMethod"));
    }
}
