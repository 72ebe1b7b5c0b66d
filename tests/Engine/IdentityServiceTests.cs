/*
 * Exercises IdentityService against the local emulator, with checks of its error texts, host rule
 * and session file that need no account. Tests that talk to the emulator start with Service(),
 * which builds a client and clears the emulator's accounts, and they pass failing calls to Refusal
 * to get at the service's error. Clients built on the same SessionFile share the signed-in user,
 * which is how a restart is played. CountingHandler passes requests on to the network while it
 * counts them or plays a lost connection, and _scope.Time moves the clock for token expiry.
 */
using Engine.Runtime;
using Engine.Services;
using Engine.Services.Identity;
using KorvaltAR.Tests.Support;

namespace KorvaltAR.Tests.Engine;

/// <summary>The identity-service client against the emulator.</summary>
public sealed class IdentityServiceTests : IDisposable
{
    private const string Password = "pass-word-1";
    private readonly EngineScope _scope = new();
    /// <summary>
    /// Shared by the clients that a test creates through it, so its counts run across a restart.
    /// </summary>
    private readonly CountingHandler _http = new();

    public void Dispose()
    {
        _http.Dispose();
        _scope.Dispose();
    }

    /// <summary>
    /// Lies under the scope's own root, so a test begins without a session. The folders needn't
    /// exist beforehand; a test that places something at this path itself has to create them.
    /// </summary>
    private string SessionFile => Path.Combine(_scope.Root, "state", "identity", "session.json");

    /// <summary>
    /// Clears the accounts of the whole emulator, not just this client's, so tests using it can't
    /// run side by side against one emulator.
    /// </summary>
    private async Task<IdentityService> Service()
    {
        var service = new IdentityService(IdentityEmulator.Options(SessionFile), _http);
        await IdentityEmulator.ClearAccounts();
        return service;
    }

    /// <summary>
    /// Awaiting a task rethrows its own exception, so the AggregateException must be what the
    /// service itself throws, not a wrapper added by the task. Both type checks are exact and a
    /// derived type fails. The outer message must carry the inner one in brackets, so that the
    /// reason is readable from either.
    /// </summary>
    private static async Task<IdentityException> Refusal(Func<Task> call)
    {
        var failure = await Assert.ThrowsAsync<AggregateException>(call);
        var inner = Assert.IsType<IdentityException>(failure.InnerException);
        Assert.Contains($"({inner.Message})", failure.Message, StringComparison.Ordinal);
        return inner;
    }

    [Fact]
    public async Task Email_accounts_and_the_services_refusals()
    {
        var service = await Service();
        var created = await service.CreateUserWithEmailAndPasswordAsync("ann@korvalt.example", Password);
        var signedIn = await service.SignInWithEmailAndPasswordAsync("ann@korvalt.example", Password);

        Assert.Equal(created.UserId, signedIn.UserId);
        // Creating the account and signing in give separate results; the current user is the
        // object from the latest sign-in.
        Assert.Same(signedIn, service.CurrentUser);
        Assert.Equal(("ann@korvalt.example", false), (signedIn.Email, signedIn.IsAnonymous));

        (Func<Task> Call, string Code, string Text)[] refusals =
        [
            (() => service.CreateUserWithEmailAndPasswordAsync("ann@korvalt.example", Password), "EMAIL_EXISTS", "The email address is already in use by another account."),
            (() => service.CreateUserWithEmailAndPasswordAsync("not-an-address", Password), "INVALID_EMAIL", "The email address is badly formatted."),
            (() => service.SignInWithEmailAndPasswordAsync("ann@korvalt.example", "wrong-one"), "INVALID_PASSWORD", "The password is invalid or the user does not have a password."),
            (() => service.SignInWithEmailAndPasswordAsync("nobody@korvalt.example", Password), "EMAIL_NOT_FOUND", "There is no user record corresponding to this identifier. The user may have been deleted."),
            (() => service.CreateUserWithEmailAndPasswordAsync("bob@korvalt.example", "12"), "WEAK_PASSWORD", "The password must be 6 characters long or more."),
        ];
        // The calls run in order against one service and build on ann's account: EMAIL_EXISTS and
        // INVALID_PASSWORD need it to exist, while the other codes come from addresses or
        // passwords that fail by themselves.
        foreach (var (call, code, text) in refusals)
        {
            var refusal = await Refusal(call);
            Assert.Equal((code, text), (refusal.Code, refusal.Message));
        }

        // A refused sign-in keeps whoever was signed in.
        Assert.Same(signedIn, service.CurrentUser);
    }

    /// <summary>
    /// SOMETHING_ODD has no text of its own, so it is made readable as "Something odd", followed by
    /// a full stop or by a colon and the trimmed detail. A known code keeps its fixed text and
    /// drops the detail; an empty code gets the general sentence.
    /// </summary>
    [Theory]
    [InlineData("SOMETHING_ODD", null, "Something odd.")]
    [InlineData("SOMETHING_ODD", "  more words ", "Something odd: more words")]
    [InlineData("INVALID_CODE", "ignored", "The sms verification code used to create the phone auth credential is invalid. Please resend the verification code sms and be sure to use the verification code provided by the user.")]
    [InlineData("", null, "The identity service refused the request.")]
    public void Codes_without_a_text_of_their_own_stay_readable(string code, string? detail, string expected) =>
        Assert.Equal(expected, IdentityErrors.TextFor(code, detail));

    [Fact]
    public async Task Id_tokens_are_kept_until_near_expiry_on_the_clock_and_refreshed_on_request()
    {
        var service = await Service();
        var user = await service.SignInAnonymouslyAsync();
        var first = await user.TokenAsync(false);

        Assert.Equal(first, await user.TokenAsync(false));
        // A token of 60 minutes is renewed in its last five, that is from minute 55. Minute 54
        // must still give the kept token without a request, and the two minutes added below lead
        // to minute 56.
        _scope.Time.Advance(TimeSpan.FromMinutes(54));
        Assert.Equal(first, await user.TokenAsync(false));
        // CountingHandler records paths, not hosts; this works because the emulator's addresses
        // carry the real service's host name within the path.
        Assert.Equal(0, _http.Calls("securetoken.googleapis.com"));

        // The emulator's tokens last an hour; within five minutes of that a new one is fetched.
        _scope.Time.Advance(TimeSpan.FromMinutes(2));
        // Two callers find the token near expiry together. They must share one refresh, hence a
        // count of one and equal tokens.
        var tokens = await Task.WhenAll(user.TokenAsync(false), user.TokenAsync(false));
        Assert.Equal(1, _http.Calls("securetoken.googleapis.com"));
        Assert.Equal(tokens[0], tokens[1]);

        // Passing true fetches a new token although the kept one is fresh. The call with false
        // after it must use that new token, so the count stays at two.
        await user.TokenAsync(true);
        Assert.Equal(2, _http.Calls("securetoken.googleapis.com"));
        await user.TokenAsync(false);
        Assert.Equal(2, _http.Calls("securetoken.googleapis.com"));
    }

    [Theory]
    [InlineData("127.0.0.1:9099", true)]
    [InlineData("localhost:9099", true)]
    [InlineData("[::1]:9099", true)]
    [InlineData("127.0.0.2", true)]
    [InlineData("auth.example:9099", false)]
    [InlineData("10.0.0.5:9099", false)]
    [InlineData("localhost.auth.example:9099", false)]
    [InlineData("127.0.0.1.auth.example:9099", false)]
    [InlineData("127.0.0.1:9099@auth.example", false)]
    [InlineData("127.0.0.1:9099/../x", false)]
    public void Only_an_emulator_on_this_machine_is_spoken_to_over_plain_http(string host, bool accepted)
    {
        var options = new IdentityOptions { ApiKey = "key", EmulatorHost = host, SessionFile = SessionFile };

        // The public check and the constructor must agree, so both are asked about the same host.
        Assert.Equal(accepted, IdentityOptions.IsLoopbackEmulatorHost(host));
        if (accepted)
        {
            Assert.Null(new IdentityService(options).CurrentUser);
        }
        else
        {
            // The refusal comes from the constructor, before the client can send anything to that
            // host, and it names the host so that a wrong setting can be found.
            var refused = Assert.Throws<ArgumentException>(() => new IdentityService(options));
            Assert.StartsWith($"The identity emulator host {host} is refused", refused.Message, StringComparison.Ordinal);
        }
    }

    public static TheoryData<string> UnreadableSessions => new("FIFO", "folder", "device", "too large");

    [Theory]
    [MemberData(nameof(UnreadableSessions))]
    public void A_session_file_that_is_no_regular_file_or_far_too_large_is_not_read_and_nobody_is_signed_in(string kind)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SessionFile)!);
        // The padding alone is MaxBytes long, so the JSON around it takes the file over the limit.
        if (kind == "too large")
        {
            // Well-formed all the same: only its size makes it unreadable.
            File.WriteAllText(SessionFile, $$"""{"UserId":"u1","RefreshToken":"r1","Pad":"{{new string('x', (int)StoreFile.MaxBytes)}}"}""");
        }
        else
        {
            SpecialEntries.Make(kind, SessionFile);
        }

        var options = new IdentityOptions { ApiKey = "key", SessionFile = SessionFile };
        // Opening a FIFO for reading can block until something opens it for writing, so the
        // constructor runs through a helper that keeps the test from hanging on it.
        var service = SpecialEntries.RunWithoutWaitingOn(SessionFile, () => new IdentityService(options));

        Assert.Null(service.CurrentUser);
        // The four kinds end in the same single error line, so an unreadable session is reported
        // and the client still comes up.
        Assert.Equal(
            [$"The signed-in user couldn't be read from {SessionFile} (InvalidDataException); nobody is signed in"],
            _scope.Log.Texts(LogLevel.Error));
    }

    [Fact]
    public async Task A_refresh_that_failed_at_once_leaves_the_next_refresh_free_to_run()
    {
        var service = await Service();
        var user = await service.SignInAnonymouslyAsync();
        await user.TokenAsync(false);

        // No network: the refresh fails before anything is awaited, so it is finished when it is handed out.
        _http.Offline = true;
        // The handler returns a task that has already failed, so the refresh can be over before
        // the service has stored it as the running one. If it were stored afterwards and kept,
        // later calls would get this old failure again.
        var refusal = await Refusal(() => user.TokenAsync(true));
        Assert.Equal(IdentityErrors.NetworkRequestFailed, refusal.Code);
        _http.Offline = false;
        _scope.Time.Advance(TimeSpan.FromSeconds(2));

        Assert.False(string.IsNullOrEmpty(await user.TokenAsync(true)));
        // Both attempts count, because the handler records a path before it looks at Offline. The
        // call with false at the start adds nothing, as the sign-in's token was still fresh.
        Assert.Equal(2, _http.Calls("securetoken.googleapis.com"));
    }

    [Fact]
    public async Task The_signed_in_user_outlives_a_restart_in_a_file_only_the_user_can_read()
    {
        var service = await Service();
        var user = await service.CreateUserWithEmailAndPasswordAsync("kept@korvalt.example", Password);

        // Unix file modes don't exist on Windows. Elsewhere the file must be 0600 and its folder
        // 0700, so other accounts can neither read the session nor list the folder.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(SessionFile));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(SessionFile)!));
        }

        var kept = await File.ReadAllTextAsync(SessionFile, TestContext.Current.CancellationToken);
        Assert.DoesNotContain(Password, kept, StringComparison.Ordinal);
        // The id token stays out of the file too; a restored user gets a new one through the
        // stored refresh token.
        Assert.DoesNotContain(await user.TokenAsync(false), kept, StringComparison.Ordinal);

        // A second client on the same file stands for the restarted app.
        var restarted = new IdentityService(IdentityEmulator.Options(SessionFile), _http);
        var restored = Assert.IsType<IdentityUser>(restarted.CurrentUser);
        // Reloading asks the service, so the restored session is shown to be usable and not merely
        // readable from the file.
        await restored.ReloadAsync();
        Assert.Equal((user.UserId, "kept@korvalt.example"), (restored.UserId, restored.Email));

        // Signing out deletes the file, so the next client has nobody to restore.
        restarted.SignOut();
        Assert.False(File.Exists(SessionFile));
        Assert.Null(new IdentityService(IdentityEmulator.Options(SessionFile), _http).CurrentUser);
    }

    [Fact]
    public async Task Deleting_the_account_signs_out_and_a_gone_account_ends_the_session()
    {
        var service = await Service();
        var user = await service.SignInAnonymouslyAsync();
        await user.DeleteAsync();

        Assert.Null(service.CurrentUser);
        Assert.False(File.Exists(SessionFile));

        // An account removed elsewhere: the next call is refused and nobody stays signed in.
        (Func<IdentityUser, Task> Call, string Code)[] calls =
        [
            (u => u.ReloadAsync(), IdentityErrors.UserNotFound),
            (u => u.TokenAsync(true), "INVALID_REFRESH_TOKEN"),
        ];
        foreach (var (call, code) in calls)
        {
            // A fresh account for each call, because the previous round ended with the session
            // gone.
            var other = await service.SignInAnonymouslyAsync();
            // Removes the account behind the client's back; the client learns of it only when its
            // next call is refused.
            await IdentityEmulator.ClearAccounts();
            Assert.Equal(code, (await Refusal(() => call(other))).Code);
            Assert.Null(service.CurrentUser);
            Assert.False(File.Exists(SessionFile));
        }
    }

    [Fact]
    public async Task Identities_of_other_accounts_are_refused_though_the_service_answers_200()
    {
        var service = await Service();
        const string phone = "+15550100001";
        var owner = await SignInByPhone(service, phone);
        var google = IdpCredential.Google(IdentityEmulator.ProviderIdToken("google-owner", "owner@korvalt.example"));
        await owner.LinkWithCredentialAsync(google);

        // The anonymous user takes over as current user. The owner object is kept just for its id,
        // which the sign-ins below are compared with.
        var anonymous = await service.SignInAnonymouslyAsync();
        var phoneCredential = await SendCode(service, phone);
        // Linking is tried with proofs that already belong to the owner, once by phone and once by
        // Google. Each must be refused, not quietly turned into a switch to the owner's account.
        var refusal = await Refusal(() => anonymous.LinkWithCredentialAsync(phoneCredential));
        Assert.Equal("This credential is already associated with a different user account.", refusal.Message);
        Assert.Equal("This credential is already associated with a different user account.", (await Refusal(() => anonymous.LinkWithCredentialAsync(google))).Message);

        // The refused number's proof still signs in to the account that has it.
        var signedIn = await service.SignInWithCredentialAsync(phoneCredential);
        Assert.Equal((owner.UserId, phone), (signedIn.UserId, signedIn.PhoneNumber));
        Assert.Equal(owner.UserId, (await service.SignInWithCredentialAsync(google)).UserId);

        // An unverified provider e-mail of an existing account: the service asks for a confirmation, and no one is signed in.
        await service.CreateUserWithEmailAndPasswordAsync("taken@korvalt.example", Password);
        // The provider doesn't vouch for the address, so it can't prove that this Google user owns
        // the existing password account with the same e-mail.
        var unverified = IdpCredential.Google(IdentityEmulator.ProviderIdToken("google-taken", "taken@korvalt.example", emailVerified: false));
        var confirmation = await Refusal(() => service.SignInWithCredentialAsync(unverified));
        Assert.Equal(IdentityErrors.NeedConfirmation, confirmation.Code);
        Assert.StartsWith("An account already exists with the same email address but different sign-in credentials.", confirmation.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_code_that_cant_be_sent_for_any_reason_ends_the_verification()
    {
        // No service behind the address: not a refusal of the service, yet the verification must end.
        var service = new IdentityService(new IdentityOptions { ApiKey = IdentityEmulator.ApiKey, EmulatorHost = "127.0.0.1:1", SessionFile = SessionFile });
        // The callbacks write down what they were told, so the final comparison also catches a
        // second outcome beside the failure.
        var outcomes = new List<string>();
        var ended = new TaskCompletionSource();
        service.PhoneVerification.VerifyPhoneNumber(
            "+15550100009",
            180000,
            null,
            _ => outcomes.Add("completed"),
            e =>
            {
                // Added before the task completes; the other way round, the test could resume and
                // compare an empty list.
                outcomes.Add("failed");
                ended.TrySetResult();
            },
            (_, _) => outcomes.Add("sent"));

        // The limit turns a verification that never reports its end into a failed test instead of
        // an endless wait.
        await ended.Task.WaitAsync(TimeSpan.FromSeconds(30), TestContext.Current.CancellationToken);
        Assert.Equal(["failed"], outcomes);
    }

    /// <summary>
    /// Turns the callbacks into one awaitable credential. A failed sending faults the task, so the
    /// caller gets the error instead of waiting on. The code is fetched from the emulator after the
    /// sent callback, because the number's latest code is the wanted one only then.
    /// </summary>
    private static async Task<PhoneCredential> SendCode(IdentityService service, string phone)
    {
        var sent = new TaskCompletionSource<string>();
        service.PhoneVerification.VerifyPhoneNumber(phone, 180000, null, _ => { }, e => sent.SetException(new InvalidOperationException(e)), (id, _) => sent.SetResult(id));
        var verificationId = await sent.Task;
        return PhoneVerification.GetCredential(verificationId, await IdentityEmulator.LastCode(phone));
    }

    private static async Task<IdentityUser> SignInByPhone(IdentityService service, string phone) =>
        await service.SignInWithCredentialAsync(await SendCode(service, phone));

    /// <summary>The real HTTP stack, counting the calls per host path.</summary>
    private sealed class CountingHandler() : DelegatingHandler(new HttpClientHandler())
    {
        /// <summary>
        /// Guarded by a lock on itself, since requests may be sent from several threads at once.
        /// </summary>
        private readonly List<string> _paths = [];

        /// <summary>
        /// Counts the recorded paths that contain the given text, failed calls included, from the
        /// start of the test; there is no reset, so expected numbers add up within a test.
        /// </summary>
        public int Calls(string part)
        {
            lock (_paths)
            {
                return _paths.Count(p => p.Contains(part, StringComparison.Ordinal));
            }
        }

        /// <summary>When set, every call fails at once, as with no network at all.</summary>
        public bool Offline { get; set; }

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            lock (_paths)
            {
                _paths.Add(request.RequestUri!.AbsolutePath);
            }

            // Offline gives back a failed task instead of throwing, so the caller sees the error
            // where it awaits, as with the real handler, yet without any delay.
            return Offline ? Task.FromException<HttpResponseMessage>(new HttpRequestException("Network is unreachable")) : base.SendAsync(request, cancellationToken);
        }
    }
}
