/*
 * Exercises AppleSignIn against a fake component handed in through the static
 * AppleAuth.ComponentFactory. The factory is set before AppleSignIn is constructed, and a null
 * factory stands for a platform without the feature. With a component, answers arrive only when
 * the clock advances, so a test makes its request, calls Pump and then reads the collected
 * outcomes, the two stores and the log. Dispose puts the previous factory back, because it is
 * shared by the whole process.
 */
using System.Text.RegularExpressions;
using Authentication;
using Engine.Runtime;
using Engine.Services;
using Engine.Services.Apple;
using KorvaltAR.Tests.Support;

namespace KorvaltAR.Tests.Accounts;

public sealed partial class AppleSignInTests : IDisposable
{
    private readonly EngineScope _scope = new();
    /// <summary>
    /// Field initializers run before the test body, so this holds the factory as it was before the
    /// test replaced it.
    /// </summary>
    private readonly Func<IAppleAuthComponent>? _previous = AppleAuth.ComponentFactory;
    private readonly FakeAppleAuth _apple = new();
    /// <summary>
    /// Kept as a list, not as a last value, so that a login reporting twice or not at all shows up
    /// in the count.
    /// </summary>
    private readonly List<bool> _outcomes = [];

    public void Dispose()
    {
        AppleAuth.ComponentFactory = _previous;
        _scope.Dispose();
    }

    /// <summary>
    /// The factory must be in place before the constructor runs; otherwise AppleSignIn would be
    /// made without a component, as in the test that sets it to null.
    /// </summary>
    private AppleSignIn Start()
    {
        AppleAuth.ComponentFactory = () => _apple;
        return new AppleSignIn();
    }

    /// <summary>The class pumps the component every 500 ms on the clock.</summary>
    private void Pump() => _scope.Advance(TimeSpan.FromMilliseconds(600));

    /// <summary>
    /// AppleSignIn does not run the caller's action itself but hands it to this callback along with
    /// the result, so the callback has to invoke it.
    /// </summary>
    private void Finished(bool ok, Action? passThrough)
    {
        _outcomes.Add(ok);
        passThrough?.Invoke();
    }

    /// <summary>
    /// The alphabet has 64 characters: 10 digits, 25 capitals (no W), 26 small letters and three
    /// signs. The hyphen stands last in the brackets, so it is a literal and not a range.
    /// </summary>
    [GeneratedRegex("^[0-9A-VX-Za-z._-]{32}$")]
    private static partial Regex NonceText();

    [Fact]
    public void Nonces_come_from_the_alphabet_and_hash_to_lower_case_hex()
    {
        // The text is random, so one sample proves little; 200 rounds of 32 check 6400 characters.
        for (var i = 0; i < 200; i++)
        {
            Assert.Matches(NonceText(), AppleSignIn.GenerateRandomString(32));
        }

        Assert.Equal(5, AppleSignIn.GenerateRandomString(5).Length);
        // The text must match exactly. An ArgumentOutOfRangeException that is given a parameter
        // name appends it to Message, which would break this comparison.
        Assert.Equal("Expected nonce to have positive length", Assert.Throws<ArgumentOutOfRangeException>(() => AppleSignIn.GenerateRandomString(0)).Message);
        Assert.Equal("e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855", AppleSignIn.GenerateSHA256NonceFromRawNonce(""));
        // The well-known SHA-256 test value for "abc". The exact comparison also fixes the lower
        // case, which matters because the hash is passed on as text.
        Assert.Equal("ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad", AppleSignIn.GenerateSHA256NonceFromRawNonce("abc"));
    }

    [Fact]
    public void Without_sign_in_with_Apple_nothing_is_made_and_logins_report_failure()
    {
        AppleAuth.ComponentFactory = null;
        var apple = new AppleSignIn();

        // There is no Pump here: without a component both calls must report failure at once, since
        // no later answer would come.
        apple.SignIn(Finished, null);
        apple.AttemptQuickLogin(Finished, null);

        Assert.Equal([false, false], _outcomes);
        Assert.Null(apple.RawNonce);
        Assert.DoesNotContain("Initializing Apple Sign IN", _scope.Log.Texts(LogLevel.Info));
    }

    [Fact]
    public void A_login_is_remembered_in_the_protected_store_and_bound_to_the_nonce()
    {
        var apple = Start();
        var called = 0;
        apple.SignIn(Finished, () => called++);
        // Nothing may be reported before the component has been pumped, so a caller can't count on
        // the result when SignIn returns.
        Assert.Empty(_outcomes);
        Pump();

        Assert.Equal([true], _outcomes);
        Assert.Equal(1, called);
        Assert.Equal("apple-identity-token", apple.AppleUserID);
        Assert.Equal("apple-identity-token", ProtectedStore.GetString(AppleSignIn.AppleUserIdKey));
        Assert.False(SettingsStore.HasKey(AppleSignIn.AppleUserIdKey));
        var args = Assert.IsType<AppleLoginArgs>(Assert.Single(_apple.Logins));
        // The component receives only the hash of the nonce, while the raw text stays in RawNonce.
        // The expected value is recomputed from it to show that the two belong together.
        Assert.Equal((AppleLoginOptions.IncludeFullName | AppleLoginOptions.IncludeEmail, AppleSignIn.GenerateSHA256NonceFromRawNonce(apple.RawNonce!), null), (args.Options, args.Nonce, args.State));
        // Unix file modes can't be read on Windows, where this call throws.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(ProtectedStore.FilePath));
        }

        apple.AttemptQuickLogin(Finished, null);
        Pump();
        // The quick login carries the same hash as the full login, so one instance keeps its raw
        // nonce across requests.
        Assert.Equal(new AppleQuickLoginArgs(args.Nonce), _apple.Logins[^1]);
        Assert.DoesNotContain("apple-identity-token", _scope.Log.All, StringComparison.Ordinal);
        Assert.DoesNotContain(apple.RawNonce!, _scope.Log.All, StringComparison.Ordinal);
    }

    /// <summary>
    /// userId is what AppleUserID must hold after the check, kept whether the stored value
    /// survives. A transferred credential is the odd one: the store keeps the token, but
    /// AppleUserID stays null.
    /// </summary>
    [Theory]
    [InlineData(AppleCredentialState.NotFound, null, false)]
    [InlineData(AppleCredentialState.Revoked, null, false)]
    [InlineData(AppleCredentialState.Authorized, "remembered-token", true)]
    [InlineData(AppleCredentialState.Transferred, null, true)]
    public void The_start_up_check_keeps_or_forgets_the_remembered_login(AppleCredentialState state, string? userId, bool kept)
    {
        // Stored before Start, because the check asks about the value found at start-up.
        ProtectedStore.SetString(AppleSignIn.AppleUserIdKey, "remembered-token");
        _apple.State = state;
        var apple = Start();
        Pump();

        Assert.Equal("remembered-token", _apple.AskedStateOf);
        Assert.Equal(userId, apple.AppleUserID);
        Assert.Equal(kept, ProtectedStore.HasKey(AppleSignIn.AppleUserIdKey));
    }

    [Fact]
    public void A_value_left_in_the_plain_settings_moves_to_the_protected_store()
    {
        SettingsStore.SetString(AppleSignIn.AppleUserIdKey, "old-token");
        // The failing state check shows that the move does not depend on its answer: the value
        // changes stores and is not forgotten on an error.
        _apple.Error = new AppleError(AppleAuthorizationErrorCode.Failed, "no network");
        Start();
        Pump();

        Assert.False(SettingsStore.HasKey(AppleSignIn.AppleUserIdKey));
        Assert.Equal("old-token", ProtectedStore.GetString(AppleSignIn.AppleUserIdKey));
        Assert.Contains("Error while trying to get credential state Failed no network", _scope.Log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void Refused_logins_report_failure_once_and_a_revocation_forgets_only_the_stored_value()
    {
        var apple = Start();
        // A successful login first, so that the store and AppleUserID hold something for the
        // revocation at the end.
        apple.SignIn(Finished, null);
        Pump();

        _apple.Error = new AppleError(AppleAuthorizationErrorCode.Canceled, "user cancelled");
        // Two requests wait at the same time and one Pump answers both; each must still report on
        // its own.
        apple.SignIn(Finished, null);
        apple.AttemptQuickLogin(Finished, null);
        Pump();
        _apple.Error = null;
        // An answer without an error but with a credential of an unexpected type must count as a
        // failed login as well.
        _apple.Credential = new OtherCredential();
        apple.AttemptQuickLogin(Finished, null);
        Pump();

        Assert.Equal([true, false, false, false], _outcomes);
        Assert.Equal(
            ["Sign in with Apple failed Canceled user cancelled", "Quick Login Failed Canceled user cancelled"],
            _scope.Log.Texts(LogLevel.Warning));
        Assert.Contains("Credentials from quick login are null", _scope.Log.Texts(LogLevel.Info));

        // Calls the revocation handler directly, as the component would. The stored token goes,
        // but the one in memory stays for the running session.
        _apple.Revoked!("revoked");
        Assert.False(ProtectedStore.HasKey(AppleSignIn.AppleUserIdKey));
        Assert.Equal("apple-identity-token", apple.AppleUserID);
    }

    private sealed class OtherCredential : IAppleCredential;
}
