/*
 * Checks which account, which announcements and which exception the different sign-ins,
 * registrations and account changes leave behind. A test awaits Start first, which opens the scope
 * and then creates the manager under test. What that manager announces through OnSignIn collects
 * in _raised in order, and a test clears the list to look at one step alone. Codes and provider
 * tokens come from the emulator, and log lines are read from the scope's engine. An app restart is
 * played by asking for another manager, which gets nothing handed over from the first.
 */
using Authentication;
using Avalonia.Headless.XUnit;
using Engine.Runtime;
using Engine.Services.Identity;
using KorvaltAR.Tests.Support;
using Models;

namespace KorvaltAR.Tests.Accounts;

/// <summary>The identity adapter against the emulator: sign-in kinds, linking and the announced methods.</summary>
public sealed class FirebaseAuthenticationManagerTests : IDisposable
{
    private const string Password = "pass-word-1";
    private const string InUse = "This credential is already associated with a different user account.";
    /// <summary>
    /// xUnit creates the class anew for each test, so the list starts empty. Order and repeats are
    /// kept, because some sign-ins announce two methods.
    /// </summary>
    private readonly List<SignInMethodType> _raised = [];
    /// <summary>
    /// Stays null until Start has run, which is why Dispose checks for null.
    /// </summary>
    private AccountsScope? _scope;
    private FirebaseAuthenticationManager _manager = null!;

    public void Dispose() => _scope?.Dispose();

    /// <summary>
    /// A constructor can't await, so each test calls this itself before it touches _manager. The
    /// scope comes first because the manager works against what the scope sets up.
    /// </summary>
    private async Task Start()
    {
        _scope = await AccountsScope.Start();
        _manager = Manager(new FirebaseAuthenticationManager());
    }

    private FirebaseAuthenticationManager Manager(FirebaseAuthenticationManager manager)
    {
        // Only the manager made in Start is subscribed here. Managers that a test creates later
        // for a restart or a second account don't add to _raised.
        manager.OnSignIn += _raised.Add;
        return manager;
    }

    /// <summary>
    /// Reads the id through the concrete model. IsType wants exactly that type, so a null user
    /// fails here with a clear assertion instead of a null reference.
    /// </summary>
    private static string UserId(UserModel? user) => Assert.IsType<FirebaseAuthenticationManager.FirebaseUserModel>(user).IdentityUser.UserId;

    [Fact]
    public async Task Email_registration_and_sign_in_announce_the_method_only_when_it_applies()
    {
        await Start();
        var registered = await _manager.SignUpAsync(new SignUpByEmailAndPasswordFlow("ann@korvalt.example", Password));
        Assert.Equal([SignInMethodType.LOGIN_AND_PASSWORD], _raised);
        // The returned model and CurrentUser are one object, not two equal ones.
        Assert.Same(registered, _manager.CurrentUser);
        Assert.Equal("ann@korvalt.example", registered.Email);

        _raised.Clear();
        // A refusal by the service arrives wrapped: the caller catches an AggregateException and
        // finds the readable message in InnerException. The refused registration announces
        // nothing, so the cleared list stays empty.
        var again = await Assert.ThrowsAsync<AggregateException>(() => _manager.SignUpAsync(new SignUpByEmailAndPasswordFlow("ann@korvalt.example", Password)));
        Assert.Equal("The email address is already in use by another account.", again.InnerException!.Message);
        Assert.Empty(_raised);

        var signedIn = await _manager.SignInAsync(new SignInByEmailAndPasswordFlow("ann@korvalt.example", Password));
        // Signing in builds a new model for the same account: the objects differ while the user
        // ids match.
        Assert.NotSame(registered, signedIn);
        Assert.Equal(UserId(registered), UserId(signedIn));
        Assert.Equal([SignInMethodType.LOGIN_AND_PASSWORD], _raised);
        Assert.Contains($"User signed in successfully:  ({UserId(signedIn)})", _scope!.Engine.Log.Texts(LogLevel.Info));

        var wrong = await Assert.ThrowsAsync<AggregateException>(() => _manager.SignInAsync(new SignInByEmailAndPasswordFlow("ann@korvalt.example", "nope-nope")));
        Assert.Equal("The password is invalid or the user does not have a password.", wrong.InnerException!.Message);
        // A failed sign-in doesn't sign out the user who was there before.
        Assert.Same(signedIn, _manager.CurrentUser);
    }

    [Fact]
    public async Task Requests_of_no_kind_fail_naming_data()
    {
        await Start();
        Assert.Equal("data", (await Assert.ThrowsAsync<ArgumentOutOfRangeException>(() => _manager.SignInAsync(null!))).ParamName);
        // SignInAsync announces LOGIN_AND_PASSWORD before it rejects the request, so an
        // announcement alone doesn't prove that a sign-in succeeded. The rejection itself is
        // thrown directly, without an AggregateException around it.
        Assert.Equal([SignInMethodType.LOGIN_AND_PASSWORD], _raised);
        Assert.Equal("data", (await Assert.ThrowsAsync<ArgumentOutOfRangeException>(() => _manager.SignUpAsync(null!))).ParamName);
    }

    [Fact]
    public async Task An_anonymous_user_keeps_the_account_when_registering_by_email_but_not_when_signing_in()
    {
        await Start();
        // Creates the account whose address is taken in the steps below. The anonymous sign-in
        // that follows replaces it as the current user.
        await _manager.SignUpAsync(new SignUpByEmailAndPasswordFlow("taken@korvalt.example", Password));
        var anonymous = await _manager.SignInAnonymouslyAsync();
        Assert.Equal([SignInMethodType.LOGIN_AND_PASSWORD, SignInMethodType.ANONYMOUS], _raised);

        // A taken address: the link fails and is logged, the creation is refused and that reaches the caller.
        var taken = await Assert.ThrowsAsync<AggregateException>(() => _manager.SignUpAsync(new SignUpByEmailAndPasswordFlow("taken@korvalt.example", Password)));
        Assert.Equal("The email address is already in use by another account.", taken.InnerException!.Message);
        Assert.Contains(_scope!.Engine.Log.Texts(LogLevel.Error), t => t.StartsWith("Credentials linking failed. Exception: ", StringComparison.Ordinal));

        // The refused attempt left the anonymous user signed in, so this free address is linked to
        // that account: the id stays and the e-mail appears.
        var registered = await _manager.SignUpAsync(new SignUpByEmailAndPasswordFlow("new@korvalt.example", Password));
        Assert.Equal(UserId(anonymous), UserId(registered));
        Assert.Equal("new@korvalt.example", registered.Email);

        var other = await _manager.SignInAnonymouslyAsync();
        // Signing in with an existing e-mail account switches to that account, so the id differs
        // from the anonymous one.
        var signedIn = await _manager.SignInAsync(new SignInByEmailAndPasswordFlow("taken@korvalt.example", Password));
        Assert.NotEqual(UserId(other), UserId(signedIn));
    }

    [Fact]
    public async Task Phone_sign_in_reports_a_wrong_code_and_signs_in_with_the_next()
    {
        await Start();
        const string phone = "+15550200001";
        var errors = new List<Exception>();
        // The first delegate supplies the first code. The second receives the failure and supplies
        // the code for the next try, here the one the emulator really issued.
        var flow = new SignUpByPhoneNumberFlow(
            phone,
            () => Task.FromResult("000000"),
            async failure =>
            {
                errors.Add(failure);
                return await IdentityEmulator.LastCode(phone);
            });

        // One call spans both attempts: "000000" is refused, the handler is asked, and the task
        // completes with the second code.
        var user = await _manager.SignUpAsync(flow);

        var wrong = Assert.IsType<AggregateException>(Assert.Single(errors));
        Assert.StartsWith("The sms verification code used to create the phone auth credential is invalid", wrong.InnerException!.Message, StringComparison.Ordinal);
        Assert.Equal(phone, user.PhoneNumber);
        Assert.Same(user, _manager.CurrentUser);
        Assert.Equal([SignInMethodType.PHONE_NUMBER], _raised);
        // One "Code sent" line for two attempts shows that the retry reuses the first message
        // instead of sending another.
        Assert.Equal(["Code sent"], _scope!.Engine.Log.Texts(LogLevel.Info).Where(t => t.StartsWith("Code", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task Phone_sign_in_ends_with_the_error_handlers_failure_or_the_services_refusal()
    {
        await Start();
        var ended = new InvalidOperationException("the user gave up");
        // A handler that returns a failed task ends the sign-up. The caller gets that same
        // exception object, with no wrapper.
        var giveUp = new SignUpByPhoneNumberFlow("+15550200002", () => Task.FromResult("000000"), _ => Task.FromException<string>(ended));
        Assert.Same(ended, await Assert.ThrowsAsync<InvalidOperationException>(() => _manager.SignUpAsync(giveUp)));

        // Records whether the code delegate ran. The number "12" is refused before a code is asked
        // for, and this refusal comes as a bare IdentityException, unlike a wrong code, which
        // comes wrapped.
        var asked = false;
        var badNumber = new SignUpByPhoneNumberFlow("12", () => { asked = true; return Task.FromResult("1"); }, _ => Task.FromResult("1"));
        var refused = await Assert.ThrowsAsync<IdentityException>(() => _manager.SignUpAsync(badNumber));
        Assert.Null(refused.InnerException);
        Assert.StartsWith("The format of the phone number provided is incorrect.", refused.Message, StringComparison.Ordinal);
        Assert.False(asked);
        Assert.Null(_manager.CurrentUser);
    }

    [Theory]
    [InlineData("the code request")]
    [InlineData("the error handler")]
    public async Task A_phone_flow_handed_no_code_ends_with_the_missing_code_refusal(string silent)
    {
        await Start();
        // In the first case the code request itself yields null. In the second, "000000" is
        // refused and the handler then yields null. Both have to end the sign-up instead of
        // leaving it waiting.
        var flow = new SignUpByPhoneNumberFlow(
            "+15550200009",
            () => Task.FromResult(silent == "the code request" ? null! : "000000"),
            _ => Task.FromResult<string>(null!));

        // Bounded: without an answer the flow would wait for ever.
        var failure = await Assert.ThrowsAsync<AggregateException>(() => _manager.SignUpAsync(flow).WaitAsync(TimeSpan.FromSeconds(30), TestContext.Current.CancellationToken));

        Assert.Equal("MISSING_CODE", Assert.IsType<IdentityException>(failure.InnerException).Code);
        Assert.Null(_manager.CurrentUser);
    }

    [Fact]
    public async Task An_anonymous_user_signing_in_by_phone_keeps_the_account_unless_the_number_has_one()
    {
        await Start();
        const string phone = "+15550200003";
        var anonymous = await _manager.SignInAnonymouslyAsync();
        var linked = await _manager.SignUpAsync(CodeFlow(phone));
        // The id is still the anonymous one and the number is now set, so the phone was linked to
        // the existing account.
        Assert.Equal((UserId(anonymous), phone), (UserId(linked), linked.PhoneNumber));

        var other = await _manager.SignInAnonymouslyAsync();
        // The number belongs to the linked account by now. Linking it to the second anonymous user
        // fails and is logged, and the sign-in goes on to the number's owner.
        var owner = await _manager.SignUpAsync(CodeFlow(phone));
        Assert.Equal(UserId(linked), UserId(owner));
        Assert.NotEqual(UserId(other), UserId(owner));
        // The logged text is the message of an AggregateException, which .NET builds by adding the
        // inner message in parentheses.
        Assert.Contains($"Credentials linking failed. Exception: One or more errors occurred. ({InUse})", _scope!.Engine.Log.Texts(LogLevel.Error));
    }

    [Fact]
    public async Task Google_sign_in_links_an_anonymous_user_and_is_remembered_after_the_first_announcement()
    {
        await Start();
        var idToken = IdentityEmulator.ProviderIdToken("google-1", "g@korvalt.example");
        var google = new FakeGoogleSignIn(idToken);
        GoogleSignIn.DefaultInstance = google;

        var anonymous = await _manager.SignInAnonymouslyAsync();
        // Drops the anonymous announcement, so the next check sees the Google sign-in alone.
        _raised.Clear();
        var linked = await _manager.SignInAsync(new SignInByGoogleAuthProvider());
        // The general announcement on entry comes first and the Google one follows, so a listener
        // that keeps the latest value ends with GOOGLE.
        Assert.Equal([SignInMethodType.LOGIN_AND_PASSWORD, SignInMethodType.GOOGLE], _raised);
        Assert.Equal(UserId(anonymous), UserId(linked));
        Assert.Equal(new GoogleSignInConfiguration { WebClientId = "", ClientSecret = "", RequestEmail = true, RequestIdToken = true }, google.Configuration);

        // An identity token in hand skips the picker; another anonymous user can't take the same Google account.
        var other = await _manager.SignInAnonymouslyAsync();
        var signedIn = await _manager.SignInAsync(new SignInByGoogleAuthProvider { IdToken = idToken });
        Assert.Equal(1, google.SignIns);
        Assert.Equal(UserId(linked), UserId(signedIn));
        Assert.NotEqual(UserId(other), UserId(signedIn));

        _raised.Clear();
        GoogleSignIn.DefaultInstance = new FakeGoogleSignIn(null);
        // With no token from the picker the sign-in ends as a cancellation, thrown unwrapped. Only
        // the announcement made on entry is left in the list, and the earlier user stays current.
        await Assert.ThrowsAsync<OperationCanceledException>(() => _manager.SignInAsync(new SignInByGoogleAuthProvider()));
        Assert.Equal([SignInMethodType.LOGIN_AND_PASSWORD], _raised);
        Assert.Same(signedIn, _manager.CurrentUser);
    }

    [Fact]
    public async Task Apple_sign_in_uses_the_token_and_raw_nonce()
    {
        await Start();
        var user = await _manager.SignInAsync(new SignInByAppleAuthProvider(IdentityEmulator.ProviderIdToken("apple-1", "a@korvalt.example"), "raw-nonce"));

        // Apple follows the same order as Google: the entry announcement, then its own.
        Assert.Equal([SignInMethodType.LOGIN_AND_PASSWORD, SignInMethodType.APPLE], _raised);
        Assert.Contains("apple.com", Assert.IsType<FirebaseAuthenticationManager.FirebaseUserModel>(user).IdentityUser.Providers);
        // Take(2) pins the first two info lines and their order, and leaves later lines free to
        // change.
        Assert.Equal(["Firebase signin in with apple", "Passed user id token is not null"], _scope!.Engine.Log.Texts(LogLevel.Info).Take(2));
    }

    [Fact]
    public async Task The_persisted_user_signs_in_after_a_restart_but_not_after_sign_out_or_deletion()
    {
        await Start();
        // With nothing persisted yet, TryToLogin answers false instead of throwing, and
        // CurrentUser is left as it was.
        var before = _manager.CurrentUser;
        Assert.False(await _manager.TryToLogin());
        Assert.Same(before, _manager.CurrentUser);

        var registered = await _manager.SignUpAsync(new SignUpByEmailAndPasswordFlow("back@korvalt.example", Password));
        var restarted = AccountsScope.Restart();
        // The new manager was told nothing about the account, so a success here means the user was
        // found in what the first one persisted.
        Assert.True(await restarted.TryToLogin());
        Assert.Equal((UserId(registered), "back@korvalt.example"), (UserId(restarted.CurrentUser), restarted.CurrentUser!.Email));

        // Signing out clears the current user and also what a later start would find, which the
        // fresh manager on the last line of this step confirms.
        await restarted.SignOutAsync(restarted.CurrentUser);
        Assert.Null(restarted.CurrentUser);
        Assert.False(await AccountsScope.Restart().TryToLogin());

        // The same round for an anonymous account: one manager signs in, a second restores the
        // user and deletes it, and a third finds nobody.
        var anonymous = AccountsScope.Restart();
        await anonymous.SignInAnonymouslyAsync();
        var again = AccountsScope.Restart();
        Assert.True(await again.TryToLogin());
        await again.DeleteAccountAsync();
        Assert.Null(again.CurrentUser);
        Assert.False(await AccountsScope.Restart().TryToLogin());
    }

    [Fact]
    public async Task A_refused_deletion_keeps_the_user()
    {
        await Start();
        // Deleting before anyone has signed in fails with an exception rather than passing
        // silently.
        await Assert.ThrowsAsync<AggregateException>(_manager.DeleteAccountAsync);

        var user = await _manager.SignInAnonymouslyAsync();
        // Removes the account at the emulator without telling the manager, so the service refuses
        // the deletion. The manager must then keep its user, since the deletion didn't succeed.
        await IdentityEmulator.ClearAccounts();
        var refused = await Assert.ThrowsAsync<AggregateException>(_manager.DeleteAccountAsync);
        Assert.IsType<IdentityException>(refused.InnerException);
        Assert.Same(user, _manager.CurrentUser);
    }

    [Fact]
    public async Task Email_and_phone_changes_reach_the_model_through_reload()
    {
        await Start();
        var user = await _manager.SignUpAsync(new SignUpByEmailAndPasswordFlow("old@korvalt.example", Password));

        // The change is made at the service, while the model keeps the old address until Reload
        // fetches the new one.
        await user.UpdateEmail("new@korvalt.example");
        Assert.Equal("old@korvalt.example", user.Email);
        await user.Reload();
        Assert.Equal("new@korvalt.example", user.Email);
        var badEmail = await Assert.ThrowsAsync<AggregateException>(() => user.UpdateEmail("broken"));
        Assert.Equal("The email address is badly formatted.", badEmail.InnerException!.Message);

        const string phone = "+15550200004";
        var errors = new List<Exception>();
        // Unlike the e-mail change, the phone change needs no separate Reload: the number is on
        // the model when the call returns. The first code is wrong on purpose, to send the change
        // through the handler once.
        await user.UpdatePhoneNumber(new SignUpByPhoneNumberFlow(phone, () => Task.FromResult("000000"), async e =>
        {
            errors.Add(e);
            return await IdentityEmulator.LastCode(phone);
        }));
        Assert.Single(errors);
        Assert.Equal(phone, user.PhoneNumber);
        // Skips the announcement of the registration. Nothing may follow it, because changing an
        // e-mail or number isn't a sign-in.
        Assert.Empty(_raised.Skip(1));
        var log = _scope!.Engine.Log.Texts(LogLevel.Info).ToList();
        // Two attempts in order: the first is tried and fails, the second is tried, finishes and
        // reloads the user. The filter below lets other log lines come and go.
        Assert.Equal(
            ["trying to update  phone number", "failed to update", "trying to update  phone number", "finished awaiting promiseCreateUserTask", "reloaded user"],
            log.Where(t => t is "trying to update  phone number" or "failed to update" or "finished awaiting promiseCreateUserTask" or "reloaded user"));

        // A number of another account is refused like a wrong code; an error handler that ends the run ends the change.
        await new FirebaseAuthenticationManager().SignUpAsync(CodeFlow("+15550200005"));
        // The number now has an owner, created through a separate manager. The change below uses
        // that number's real code, so the refusal is about the owner and not the code.
        var ended = new InvalidOperationException("stop");
        var change = user.UpdatePhoneNumber(new SignUpByPhoneNumberFlow("+15550200005", () => IdentityEmulator.LastCode("+15550200005"), e =>
        {
            errors.Add(e);
            return Task.FromException<string>(ended);
        }));
        Assert.Same(ended, await Assert.ThrowsAsync<InvalidOperationException>(() => change));
        // The list still holds the wrong-code failure from before, so the last entry is the one
        // from this change.
        Assert.Equal(InUse, errors[^1].InnerException!.Message);
        Assert.Equal(phone, user.PhoneNumber);
    }

    [Fact]
    public async Task A_number_verified_before_the_code_is_sent_asks_for_no_code()
    {
        await Start();
        const string phone = "+15550200006";
        // Has to be in place before SignUpAsync starts. With reportCodeSent false the number is
        // verified without a code ever being reported as sent.
        IdentityService.DefaultInstance.PhoneVerification = new AutoReadingPhoneVerification(IdentityService.DefaultInstance, reportCodeSent: false);
        var asked = 0;

        // The handler hands its failure back, so an unexpected refusal fails the test instead of
        // starting another try.
        var user = await _manager.SignUpAsync(new SignUpByPhoneNumberFlow(phone, () => { asked++; return Task.FromResult("1"); }, e => Task.FromException<string>(e)));

        Assert.Equal((0, phone), (asked, user.PhoneNumber));
        Assert.Contains("Verification completed", _scope!.Engine.Log.Texts(LogLevel.Info));
    }

    // On the main thread, as in the app: the auto-verified sign-in's last steps are queued before the late code's.
    [AvaloniaFact]
    public async Task A_number_verified_while_the_user_types_waits_for_the_code_and_drops_its_outcome()
    {
        await Start();
        const string phone = "+15550200007";
        var service = IdentityService.DefaultInstance;
        service.PhoneVerification = new AutoReadingPhoneVerification(service, reportCodeSent: true);
        // Stands for a user who is still typing: the code request stays open until the test sets
        // the result.
        var typed = new TaskCompletionSource<string>();
        var errors = 0;

        var signUp = _manager.SignUpAsync(new SignUpByPhoneNumberFlow(phone, () => typed.Task, _ => { errors++; return Task.FromResult("000000"); }));
        // Polls up to 1000 times with 10 ms between, about ten seconds. Running out doesn't fail
        // here; the assertion after the loop does that.
        for (var i = 0; i < 1000 && service.CurrentUser?.PhoneNumber != phone; i++)
        {
            await Task.Delay(10, TestContext.Current.CancellationToken);
        }

        Assert.Equal(phone, service.CurrentUser?.PhoneNumber);
        // The service already has the user, yet the sign-up still waits for the code delegate to
        // answer.
        Assert.False(signUp.IsCompleted);

        // Signed in at the service, the run is decided; the late, wrong code is still tried (a full round trip
        // later), and its refusal reaches neither the error handler nor the caller.
        typed.SetResult("000000");
        var user = await signUp;
        Assert.Equal(phone, user.PhoneNumber);
        Assert.Equal(0, errors);
    }

    /// <summary>
    /// Answers with the emulator's latest code for the number and passes failures on, so a refused
    /// code ends the flow at once with no retry.
    /// </summary>
    private static SignUpByPhoneNumberFlow CodeFlow(string phone) =>
        new(phone, () => IdentityEmulator.LastCode(phone), e => Task.FromException<string>(e));
}
