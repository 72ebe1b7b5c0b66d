/*
 * Stands in for the Apple sign-in component by queueing an answer for each credential-state or
 * login request and delivering it only when Update is called. A test sets Error, State or
 * Credential to steer the outcome, and reads back the recorded requests and the revocation
 * callback. Error wins over the other two and stays in force until it is cleared.
 */
using System.Text;
using Engine.Services.Apple;

namespace KorvaltAR.Tests.Support;

/// <summary>A Sign in with Apple component that answers as told, and only when it is pumped, as the real one.</summary>
public sealed class FakeAppleAuth : IAppleAuthComponent
{
    private readonly Queue<Action> _pending = new();

    public Action<string>? Revoked { get; private set; }

    public string? AskedStateOf { get; private set; }

    public List<object> Logins { get; } = [];

    public AppleCredentialState? State { get; set; }

    public AppleError? Error { get; set; }

    /// <summary>The credential logins answer with; an Apple-ID credential of this token unless set otherwise.</summary>
    public IAppleCredential Credential { get; set; } = new AppleIdCredential(Encoding.UTF8.GetBytes("apple-identity-token"));

    public void SetCredentialsRevokedCallback(Action<string> callback) => Revoked = callback;

    public void GetCredentialState(string userId, Action<AppleCredentialState> success, Action<AppleError> error)
    {
        AskedStateOf = userId;
        // The outcome is chosen when Update runs this, so an Error or State set after the request
        // still counts; an unset State answers NotFound.
        _pending.Enqueue(() =>
        {
            if (Error is { } e)
            {
                error(e);
            }
            else
            {
                success(State ?? AppleCredentialState.NotFound);
            }
        });
    }

    public void LoginWithAppleId(AppleLoginArgs args, Action<IAppleCredential> success, Action<AppleError> error) => Login(args, success, error);

    public void QuickLogin(AppleQuickLoginArgs args, Action<IAppleCredential> success, Action<AppleError> error) => Login(args, success, error);

    public void Update()
    {
        // Each answer leaves the queue before it runs, so a request made from inside a callback is
        // answered within this same call.
        while (_pending.TryDequeue(out var answer))
        {
            answer();
        }
    }

    private void Login(object args, Action<IAppleCredential> success, Action<AppleError> error)
    {
        // Recorded at once, so a login shows up here while its answer is still waiting.
        Logins.Add(args);
        _pending.Enqueue(() =>
        {
            if (Error is { } e)
            {
                error(e);
            }
            else
            {
                success(Credential);
            }
        });
    }
}
