using Engine.Services.Identity;

namespace KorvaltAR.Tests.Support;

/// <summary>A Google account picker that "chooses" a fixed account, or fails as a cancelled picker does.</summary>
public sealed class FakeGoogleSignIn(string? idToken) : IGoogleSignIn
{
    public GoogleSignInConfiguration? Configuration { get; set; }

    /// <summary>The account the next sign-in "chooses"; none cancels it.</summary>
    public string? IdToken { get; set; } = idToken;

    public int SignIns { get; private set; }

    public int SignOuts { get; private set; }

    /// <summary>The login hint of every sign-in, in order.</summary>
    public List<string?> LoginHints { get; } = [];

    public Task<GoogleSignInUser> SignIn() => SignIn(null);

    public Task<GoogleSignInUser> SignIn(string? loginHint)
    {
        SignIns++;
        LoginHints.Add(loginHint);
        return IdToken is null
            ? Task.FromException<GoogleSignInUser>(new OperationCanceledException("The user closed the Google sign-in"))
            : Task.FromResult(new GoogleSignInUser("g@korvalt.example", IdToken));
    }

    public void CancelSignIn()
    {
    }

    public void SignOut() => SignOuts++;
}
