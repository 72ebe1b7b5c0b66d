/*
 * Drives e-mail and phone changes on the account screen through clicks and typing, with the
 * identity emulator answering the requests. Each change follows one path: edit the field, press
 * update, answer the question, prove the remembered sign-in method (password, SMS code or Google),
 * and only then is the new value sent. The tests check what the popup says on the way, that the
 * user id survives, and that a failure leaves the user signed in. SMS tests note the verification
 * ids already known before they trigger a message, so that the code they wait for is a new one.
 */
using Authentication;
using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using Engine.Runtime;
using Engine.Services;
using Engine.Services.Identity;
using KorvaltAR.Tests.Support;
using ModelManagers;
using UI;

namespace KorvaltAR.Tests.Accounts;

/// <summary>The e-mail and phone changes behind a re-authentication by the remembered method, against the emulator.</summary>
public sealed class AccountChangeTests
{
    /// <summary>
    /// The first test searches the log for this text, so it has to be something that no log line
    /// would hold by chance.
    /// </summary>
    private const string Password = "pass-word-1";

    /// <summary>
    /// Null when nobody is signed in, and also when the current user is of another model. Tests
    /// take the id before a change and compare it afterwards, which catches a change that signs the
    /// user out or into a new account.
    /// </summary>
    private static string? CurrentUserId() =>
        (UserProfile.CurrentUser as FirebaseAuthenticationManager.FirebaseUserModel)?.IdentityUser.UserId;

    /// <summary>
    /// Covers three rounds in one scene: an update without an edit, a wrong password, and the right
    /// password typed into the popup that stayed open.
    /// </summary>
    [AvaloniaFact]
    public async Task An_email_change_asks_for_the_password_and_a_wrong_one_keeps_the_user_signed_in_for_another_try()
    {
        await using var scene = await AccountScene.StartAsync();
        await scene.SignUp("ann@korvalt.example", Password);
        scene.OpenAccount();
        var userId = CurrentUserId();
        var signedOut = 0;
        // Counts only the events raised with false. The final zero shows that re-authentication
        // did not pass through a signed-out state, which comparing ids at the end alone would
        // miss.
        UserProfile.OnProfileUpdatedWithAuthorizedUser += signedIn => signedOut += signedIn ? 0 : 1;

        // Unchanged, the update only locks the field.
        scene.Click(scene.Button("EditEmailButton"));
        scene.Click(scene.Button("UpdateEmailButton"));
        Assert.False(scene.Field("Email").IsEnabled);
        Assert.False(AccountScene.Shown(scene.Element<Control>("ConfirmationPopup")));

        scene.Click(scene.Button("EditEmailButton"));
        scene.Type(scene.Field("Email"), "anna@korvalt.example");
        scene.Click(scene.Button("UpdateEmailButton"));
        Assert.Equal("Change your e-mail to anna@korvalt.example?", scene.Answer(yes: true));

        Assert.True(AccountScene.Shown(scene.Popup));
        Assert.Equal("Please re-authorize to continue", scene.PopupMessage);
        var code = scene.Field("CodeField");
        // The empty field shows its hint as its value, so it must not be masked yet; masking
        // starts once real text is typed.
        Assert.Equal("account password", code.Value);
        Assert.False(code.IsPasswordField);
        scene.Type(code, "wrong-password");
        Assert.True(code.IsPasswordField);

        // A second Continue while the password is checked starts nothing.
        scene.Click(scene.Button("ContinueButton"));
        scene.Click(scene.Button("ContinueButton"));
        Assert.Equal("Incorrect password", scene.TakeMessage());
        // Checked after the answer has arrived, when a second attempt would have logged its own
        // line and made this two.
        Assert.Single(scene.Scope.Log.Texts(LogLevel.Info), t => t.StartsWith("Re-authenticating", StringComparison.Ordinal));
        Assert.Equal(userId, CurrentUserId());
        Assert.NotNull(UserProfile.Info);
        Assert.True(AccountScene.Shown(scene.Popup));
        Assert.False(scene.PopupBusy);

        scene.Type(code, Password);
        scene.Click(scene.Button("ContinueButton"));

        // The progress text uses the same message popup as the result. Without the filter the wait
        // could end on the progress text and return that.
        Assert.Equal("Successfully!", scene.TakeMessage(m => m != "Please wait data is being updated"));
        Assert.False(AccountScene.Shown(scene.Popup));
        Assert.Equal((userId, "anna@korvalt.example"), (CurrentUserId(), UserProfile.CurrentUser!.Email));
        // The user's e-mail changes first and the field follows with the refreshed profile, so the
        // field is waited for.
        scene.WaitFor(() => scene.Field("Email").Value == "anna@korvalt.example");
        Assert.False(scene.Field("Email").IsEnabled);
        Assert.Equal(0, signedOut);
        Assert.False(scene.Bar.HasExitConfirmation);
        Assert.DoesNotContain(scene.Scope.Log.Lines, l => l.Text.Contains(Password, StringComparison.Ordinal) || l.Text.Contains("wrong-password", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first address belongs to another account and the second is malformed. The password given
    /// is correct in both rows, so the refusal comes from the change and not from
    /// re-authentication.
    /// </summary>
    [AvaloniaTheory]
    [InlineData("taken@korvalt.example", "The email address is already in use by another account.")]
    [InlineData("not-an-address", "Incorrect email format")]
    public async Task A_refused_email_change_shows_why_and_puts_the_profiles_email_back_in_the_locked_field(string newEmail, string message)
    {
        await using var scene = await AccountScene.StartAsync();
        await scene.SignUp("taken@korvalt.example", Password);
        // The order matters: the account signed up last is the current user, and the first exists
        // only to occupy its address.
        await scene.SignUp("ann@korvalt.example", Password);
        scene.OpenAccount();
        scene.Click(scene.Button("EditEmailButton"));
        scene.Type(scene.Field("Email"), newEmail);
        scene.Click(scene.Button("UpdateEmailButton"));
        scene.Answer(yes: true);
        Assert.True(scene.Bar.HasExitConfirmation);
        scene.Type(scene.Field("CodeField"), Password);
        scene.Click(scene.Button("ContinueButton"));

        Assert.Equal(message, scene.TakeMessage(m => m != "Please wait data is being updated"));
        Assert.Equal("ann@korvalt.example", scene.Field("Email").Value);
        Assert.DoesNotContain(ElementExtensions.PLACEHOLDER_CLASS_NAME, scene.Field("Email").Classes);
        Assert.False(scene.Field("Email").IsEnabled);
        Assert.True(scene.Button("EditEmailButton").IsVisible);
        Assert.False(scene.Bar.HasExitConfirmation);
        // The signed-in user and the shop profile hold the address separately, and a refused
        // change must leave both as they were.
        Assert.Equal(("ann@korvalt.example", "ann@korvalt.example"), (UserProfile.CurrentUser!.Email, UserProfile.Info!.Email));
    }

    /// <summary>
    /// A phone change needs two codes in a row through one popup: first one sent to the old number
    /// to prove the user, then one sent to the new number.
    /// </summary>
    [AvaloniaFact]
    public async Task A_phone_user_proves_the_old_number_by_sms_then_the_new_one_and_a_wrong_code_can_be_typed_again()
    {
        await using var scene = await AccountScene.StartAsync();
        const string oldPhone = "+15550400001";
        const string newPhone = "+15550400002";
        await scene.SignUpByPhone(oldPhone);
        Assert.Equal(SignInMethodType.PHONE_NUMBER, UserProfile.LoginMethodType);
        var userId = CurrentUserId();
        scene.OpenAccount();
        Assert.Equal(oldPhone, scene.Field("PhoneNumber").Value);

        scene.Click(scene.Button("EditPhoneNumberButton"));
        // These are the same digits as the new number, so the spaces, brackets and dash alone
        // cause the refusal. No question is asked and the field stays open for another try.
        scene.Type(scene.Field("PhoneNumber"), "+1 (555) 040-0002");
        scene.Click(scene.Button("UpdatePhoneNumberButton"));
        Assert.Equal("Incorrect phone number format", scene.TakeMessage());
        Assert.True(scene.Field("PhoneNumber").IsEnabled);

        scene.Type(scene.Field("PhoneNumber"), newPhone);
        // Has to be read before the click. Read afterwards, it could already contain the message
        // this test is about to wait for.
        var known = await IdentityEmulator.VerificationIds();
        scene.Click(scene.Button("UpdatePhoneNumberButton"));
        Assert.Equal($"Change your phone number to {newPhone}?", scene.Answer(yes: true));

        Assert.True(AccountScene.Shown(scene.Popup));
        Assert.Equal($"We sent a code to {oldPhone}", scene.PopupMessage);
        Assert.Equal("sms code", scene.Field("CodeField").Value);
        var oldCode = scene.Await(IdentityEmulator.WhenSent(oldPhone, known));
        // The emulator may send any code, so the wrong one switches to 111111 in case the real one
        // is 000000.
        scene.Type(scene.Field("CodeField"), oldCode == "000000" ? "111111" : "000000");
        scene.Click(scene.Button("ContinueButton"));
        Assert.Equal("Incorrect code. Please try again", scene.TakeMessage());
        Assert.True(AccountScene.Shown(scene.Popup));
        Assert.Equal(userId, CurrentUserId());

        // The same code still works after a wrong attempt; no new SMS is requested in between.
        scene.Type(scene.Field("CodeField"), oldCode);
        scene.Click(scene.Button("ContinueButton"));

        // The popup stays for the new number's code.
        scene.WaitFor(() => scene.PopupMessage == $"We sent a code to {newPhone}");
        Assert.True(AccountScene.Shown(scene.Popup));
        Assert.Equal("sms code", scene.Field("CodeField").Value);
        // The earlier list of known ids still serves, because the lookup also goes by phone number
        // and nothing had been sent to the new one.
        scene.Type(scene.Field("CodeField"), scene.Await(IdentityEmulator.WhenSent(newPhone, known)));
        scene.Click(scene.Button("ContinueButton"));

        Assert.Equal("Successfully!", scene.TakeMessage());
        Assert.False(AccountScene.Shown(scene.Popup));
        Assert.Equal((userId, newPhone), (CurrentUserId(), UserProfile.CurrentUser!.PhoneNumber));
        Assert.False(scene.Field("PhoneNumber").IsEnabled);
        scene.WaitFor(() => UserProfile.Info?.PhoneNumber == newPhone);
        Assert.False(scene.Bar.HasExitConfirmation);
        Assert.DoesNotContain(scene.Scope.Log.Lines, l => l.Text.Contains(oldCode, StringComparison.Ordinal));
    }

    /// <summary>
    /// Leaving the popup must not strand the change: a second start sends a new SMS to the old
    /// number, and the code from that message carries the flow through to the new number.
    /// </summary>
    [AvaloniaFact]
    public async Task A_phone_change_left_in_the_popup_and_started_again_takes_the_code_of_the_new_sms()
    {
        await using var scene = await AccountScene.StartAsync();
        const string oldPhone = "+15550400011";
        const string newPhone = "+15550400012";
        await scene.SignUpByPhone(oldPhone);
        scene.OpenAccount();
        scene.Click(scene.Button("EditPhoneNumberButton"));
        scene.Type(scene.Field("PhoneNumber"), newPhone);
        var known = await IdentityEmulator.VerificationIds();
        scene.Click(scene.Button("UpdatePhoneNumberButton"));
        scene.Answer(yes: true);
        scene.Await(IdentityEmulator.WhenSent(oldPhone, known));

        scene.Click(scene.Popup.Query<Button>("ReturnButton")!);
        Assert.False(AccountScene.Shown(scene.Popup));
        // The typed number survives the return and the field stays unlocked, so the update below
        // is clicked without typing again.
        Assert.Equal(newPhone, scene.Field("PhoneNumber").Value);
        Assert.True(scene.Field("PhoneNumber").IsEnabled);

        // Taken anew so that the first SMS counts as known. With the old list the wait could
        // return the abandoned flow's code for the same number.
        known = [.. await IdentityEmulator.VerificationIds()];
        scene.Click(scene.Button("UpdatePhoneNumberButton"));
        scene.Answer(yes: true);
        var second = scene.Await(IdentityEmulator.WhenSent(oldPhone, known));
        scene.Type(scene.Field("CodeField"), second);
        scene.Click(scene.Button("ContinueButton"));
        scene.WaitFor(() => scene.PopupMessage == $"We sent a code to {newPhone}");
        scene.Type(scene.Field("CodeField"), scene.Await(IdentityEmulator.WhenSent(newPhone, known)));
        scene.Click(scene.Button("ContinueButton"));

        Assert.Equal("Successfully!", scene.TakeMessage());
        Assert.Equal(newPhone, UserProfile.CurrentUser!.PhoneNumber);
    }

    /// <summary>
    /// Guards against two flows waiting on one popup: an abandoned flow whose wrong code is still
    /// being checked must not pick up the code typed for its successor.
    /// </summary>
    [AvaloniaFact]
    public async Task An_sms_reauthentication_started_again_while_a_wrong_code_is_checked_gives_the_new_code_to_the_new_flow_alone()
    {
        // Declared before the scene and so disposed after it, which keeps the proxy up while the
        // scene is taken down.
        using var proxy = new IdentityProxy();
        await using var scene = await AccountScene.StartAsync(proxy.Host);
        const string phone = "+15550400021";
        await scene.SignUpByPhone(phone);
        scene.OpenAccount();
        scene.Click(scene.Button("EditEmailButton"));
        scene.Type(scene.Field("Email"), "phone.user@korvalt.example");
        var known = await IdentityEmulator.VerificationIds();
        scene.Click(scene.Button("UpdateEmailButton"));
        scene.Answer(yes: true);
        var first = scene.Await(IdentityEmulator.WhenSent(phone, known));

        // The wrong code's answer is held back while the user closes the popup and starts over.
        var wrongAnswer = proxy.Hold("signInWithPhoneNumber");
        scene.Type(scene.Field("CodeField"), first == "000000" ? "111111" : "000000");
        scene.Click(scene.Button("ContinueButton"));
        // Waits until the request has reached the proxy. Closing the popup earlier could leave the
        // flow before its code was sent, and the overlap would not arise.
        scene.WaitFor(() => wrongAnswer.Arrived.IsCompleted);
        scene.Click(scene.Popup.Query<Button>("ReturnButton")!);
        known = [.. await IdentityEmulator.VerificationIds()];
        scene.Click(scene.Button("UpdateEmailButton"));
        scene.Answer(yes: true);
        var second = scene.Await(IdentityEmulator.WhenSent(phone, known));
        wrongAnswer.Release();
        // The old flow's failure is still reported, though the popup by now belongs to the new
        // flow.
        Assert.Equal("Incorrect code. Please try again", scene.TakeMessage());
        // Read once the old answer is in, so that the difference further down counts only calls
        // made for the second code.
        var attempts = proxy.Calls("signInWithPhoneNumber");

        scene.Type(scene.Field("CodeField"), second);
        scene.Click(scene.Button("ContinueButton"));

        Assert.Equal("Successfully!", scene.TakeMessage(m => m != "Please wait data is being updated"));
        Assert.Equal("phone.user@korvalt.example", UserProfile.CurrentUser!.Email);
        // Exactly one more call. If the abandoned flow had also taken the code, there would be
        // two, and its outcome could show up as a leftover message.
        Assert.Equal(attempts + 1, proxy.Calls("signInWithPhoneNumber"));
        Assert.Null(scene.MessageNow());
    }

    /// <summary>
    /// Google sign-in lets the user pick an account, so the one that comes back may differ from the
    /// one signed in. Only the profile's own account may let the change go on.
    /// </summary>
    [AvaloniaFact]
    public async Task Google_reauthentication_offers_the_profiles_account_and_goes_on_only_when_that_account_comes_back()
    {
        await using var scene = await AccountScene.StartAsync();
        var google = new FakeGoogleSignIn(IdentityEmulator.ProviderIdToken("google-21", "one@korvalt.example"));
        // Set after the scene has started: the scene remembers the instance it finds while it is
        // built and puts that one back when disposed.
        GoogleSignIn.DefaultInstance = google;
        Assert.True(await AuthenticationHandler.AuthenticateWithGoogle());
        scene.WaitFor(() => UserProfile.Info is not null);
        var userId = CurrentUserId();
        scene.OpenAccount();
        scene.Click(scene.Button("EditEmailButton"));
        scene.Type(scene.Field("Email"), "renamed@korvalt.example");

        google.IdToken = IdentityEmulator.ProviderIdToken("google-22", "two@korvalt.example");
        scene.Click(scene.Button("UpdateEmailButton"));
        scene.Answer(yes: true);

        Assert.Equal("The supplied credentials do not correspond to the previously signed in user.", scene.TakeMessage(m => m != "Please re-authorize to continue"));
        // The profile's address is passed as the hint, so the chooser can offer the right account.
        Assert.Equal("one@korvalt.example", google.LoginHints.Last());
        Assert.Equal((userId, "one@korvalt.example"), (CurrentUserId(), UserProfile.CurrentUser!.Email));
        // The app's user model and the identity service each keep a current user; neither may have
        // moved to the second account.
        Assert.Equal((userId, "one@korvalt.example"), (IdentityService.DefaultInstance.CurrentUser!.UserId, IdentityService.DefaultInstance.CurrentUser.Email));
        // The field stays open with the typed address, so the second attempt only needs the update
        // button.
        Assert.True(scene.Field("Email").IsEnabled);

        google.IdToken = IdentityEmulator.ProviderIdToken("google-21", "one@korvalt.example");
        scene.Click(scene.Button("UpdateEmailButton"));
        scene.Answer(yes: true);

        Assert.Equal("Successfully!", scene.TakeMessage(m => m is not ("Please re-authorize to continue" or "Please wait data is being updated")));
        Assert.Equal((userId, "renamed@korvalt.example"), (CurrentUserId(), UserProfile.CurrentUser!.Email));
        // The method is stored as a quoted string, and the refused attempt with another account
        // has not altered it.
        Assert.Equal("\"GOOGLE\"", SettingsStore.GetString("UserSignInMethod"));
    }
}
