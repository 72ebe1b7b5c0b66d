/*
 * Holds back the answer to a request until the user who sent it has logged out, then releases it
 * and checks what the late answer does. Start sends one kind of request for the signed-in user,
 * waits until it has reached the shop or the proxy, and returns the action that lets the answer
 * through. The theory logs out in between, with or without a second sign-up, and expects a log
 * line, no message and an untouched current user. The sms test follows the same order by hand,
 * holding the check of the code instead of the request that would follow it.
 */
using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using Engine.Runtime;
using Engine.UI;
using KorvaltAR.Tests.Support;
using ModelManagers;
using UI;
using Views;

namespace KorvaltAR.Tests.Accounts;

/// <summary>Answers that arrive after their user logged out, against the shop fixture and the emulator.</summary>
public sealed class LateAnswerTests
{
    private const string Password = "pass-word-1";
    private const string Me = "/api/account/me/";
    private const string Messages = "/api/shop/user-message/";

    [AvaloniaTheory]
    [InlineData("profile save", false)]
    [InlineData("profile save", true)]
    [InlineData("order", false)]
    [InlineData("order", true)]
    [InlineData("e-mail change", false)]
    [InlineData("e-mail change", true)]
    [InlineData("profile fetch", true)]
    public async Task An_answer_that_arrives_after_its_user_logged_out_only_reaches_the_log(string send, bool nextUserSignedUp)
    {
        using var proxy = new IdentityProxy();
        await using var scene = await AccountScene.StartAsync(proxy.Host);
        // Set before the sign-up, because the profile of a new user is loaded from this JSON once
        // the sign-up is through.
        scene.Shop.ProfileJson = """{"name":"Ann","surname":"Lee"}""";
        await scene.SignUp("ann@korvalt.example", Password);
        var release = Start(scene, proxy, send);

        scene.OpenAccount();
        scene.Click(scene.Button("LogoutButton"));
        // The release below has to come after the logout is complete, otherwise the answer would
        // still meet its own user.
        scene.WaitFor(() => scene.Window.Login.IsOpen && UserProfile.CurrentUser is null);
        if (nextUserSignedUp)
        {
            scene.Shop.ProfileJson = """{"name":"Bob","surname":"Brown"}""";
            await scene.SignUp("bob@korvalt.example", Password);
            // Bob's profile must be in before the release: the wait below takes any other name as
            // a sign that the late answer overwrote it, and would end at once.
            scene.WaitFor(() => UserProfile.Info?.Name == "Bob");
        }

        release();

        bool Logged() => scene.Scope.Log.Lines.Select(l => l.Text).Any(t => t.EndsWith("the answer is for a user who is no longer signed in; it isn't shown", StringComparison.Ordinal));
        // Ends on the expected log line or on a wrong outcome, so a failure shows in the asserts
        // below and not as a timeout.
        scene.WaitFor(() => Logged() || scene.MessageNow() is not null || (nextUserSignedUp && UserProfile.Info?.Name != "Bob"), "the answer never came");
        if (nextUserSignedUp)
        {
            // A late profile save carries Ann Smith and a late fetch Ann Lee, so either one
            // applied to the wrong user would show in this tuple.
            Assert.Equal(("bob@korvalt.example", "Bob", "Brown"), (UserProfile.CurrentUser?.Email, UserProfile.Info?.Name, UserProfile.Info?.Surname));
        }
        else
        {
            Assert.True(scene.Window.Login.IsOpen);
            Assert.Null(UserProfile.CurrentUser);
        }

        Assert.Null(scene.MessageNow());
        // Still needed after the wait, which may also have ended through one of its other
        // conditions.
        Assert.True(Logged());
    }

    [AvaloniaFact]
    public async Task An_sms_reauthentication_that_succeeds_after_its_user_logged_out_signs_nobody_back_in()
    {
        using var proxy = new IdentityProxy();
        await using var scene = await AccountScene.StartAsync(proxy.Host);
        const string phone = "+15550400031";
        await scene.SignUpByPhone(phone);
        scene.OpenAccount();
        scene.Click(scene.Button("EditEmailButton"));
        scene.Type(scene.Field("Email"), "late.phone@korvalt.example");
        // Taken before the send, so that WhenSent can tell the new code from one already sent to
        // this number at sign-up.
        var known = await IdentityEmulator.VerificationIds();
        scene.Click(scene.Button("UpdateEmailButton"));
        scene.Answer(yes: true);
        var code = scene.Await(IdentityEmulator.WhenSent(phone, known));

        // The code's check is held back while the user leaves the popup and logs out: no busy panel stands in the way.
        var check = proxy.Hold("signInWithPhoneNumber");
        scene.Type(scene.Field("CodeField"), code);
        scene.Click(scene.Button("ContinueButton"));
        // The check must already be under way when the user logs out; a logout before it would
        // leave no late answer to test.
        scene.WaitFor(() => check.Arrived.IsCompleted);
        scene.Click(scene.Popup.Query<Button>("ReturnButton")!);
        scene.Click(scene.Button("LogoutButton"));
        scene.WaitFor(() => scene.Window.Login.IsOpen && UserProfile.CurrentUser is null);
        // Counted before the release: a check that succeeds would normally lead on to the e-mail
        // update, and one more call would show that it did.
        var updates = proxy.Calls("update");

        check.Release();

        bool Logged() => scene.Scope.Log.Lines.Select(l => l.Text).Any(t => t.EndsWith("the answer is for a user who is no longer signed in; it isn't shown", StringComparison.Ordinal));
        scene.WaitFor(() => Logged() || UserProfile.CurrentUser is not null || scene.MessageNow() is not null, "the check never came");
        Assert.Null(UserProfile.CurrentUser);
        Assert.True(scene.Window.Login.IsOpen);
        Assert.Null(scene.MessageNow());
        Assert.Equal(updates, proxy.Calls("update"));
    }

    /// <summary>Starts <paramref name="send"/> for the signed-in user with its answer held back; the answer comes when the returned action runs.</summary>
    private static Action Start(AccountScene scene, IdentityProxy proxy, string send)
    {
        // Holds the shop replies of three cases; the default case holds its call in the proxy.
        // SetResult throws on a second call, so the returned action may run once.
        var answer = new TaskCompletionSource();
        switch (send)
        {
            case "profile save":
                scene.Shop.Script("PATCH", Me, new ShopReply(200, """{"name":"Ann","surname":"Smith"}""", ContentType: "application/json") { Hold = answer.Task });
                scene.OpenAccount();
                scene.Click(scene.Button("EditInfoButton"));
                scene.Type(scene.Field("Surname"), "Smith");
                scene.Click(scene.Button("PatchInfoButton"));
                scene.Answer(yes: true);
                scene.WaitFor(() => scene.Shop.RequestsTo(Me).Any(r => r.Method == "PATCH"));
                // Takes the progress message away, so that the caller's later check for no message
                // sees what the late answer brings.
                Assert.Equal("Please wait data is being updated", scene.TakeMessage());
                return answer.SetResult;
            case "order":
                scene.Shop.Script("POST", Messages, new ShopReply(201, "{}") { Hold = answer.Task });
                ViewsController.OpenPlaceOrderPopup(Managers.WheelDiscsManager.WheelDisks[0]);
                var form = scene.Element<Control>("PlaceOrder");
                scene.Type(form.Query<TextField>("PhoneNumber")!, "+79991234567");
                scene.Click(form.Query<Button>("SendButton")!);
                scene.WaitFor(() => scene.Shop.RequestsTo(Messages).Count == 1);
                scene.Click(form.Query<Button>("ReturnButton")!);
                return answer.SetResult;
            case "profile fetch":
                // A fetch again, as after a change of the e-mail address.
                scene.Shop.Script("GET", Me, new ShopReply(200, """{"name":"Ann","surname":"Lee"}""", ContentType: "application/json") { Hold = answer.Task });
                // The sign-up has already fetched the profile, so the wait looks for a higher
                // count than this one: with one request before, it ends at two.
                var fetches = scene.Shop.RequestsTo(Me).Count;
                UserProfile.UpdateUser(UserProfile.CurrentUser);
                scene.WaitFor(() => scene.Shop.RequestsTo(Me).Count > fetches);
                return answer.SetResult;
            // Takes the e-mail change and any other text passed in.
            default:
                var update = proxy.Hold("update");
                scene.OpenAccount();
                scene.Click(scene.Button("EditEmailButton"));
                scene.Type(scene.Field("Email"), "ann.new@korvalt.example");
                scene.Click(scene.Button("UpdateEmailButton"));
                scene.Answer(yes: true);
                // For a user with a password this field takes the password; in the sms test the
                // same field takes the code.
                scene.Type(scene.Field("CodeField"), Password);
                scene.Click(scene.Button("ContinueButton"));
                scene.WaitFor(() => update.Arrived.IsCompleted);
                Assert.Equal("Please wait data is being updated", scene.TakeMessage());
                return update.Release;
        }
    }
}
