using Engine.Services.Identity;

namespace KorvaltAR.Tests.Support;

/// <summary>A Google account picker that "chooses" a fixed account, or fails as a cancelled picker does.</summary>
public sealed class FakeGoogleSignIn(string? idToken) : IGoogleSignIn
{
    public GoogleSignInConfiguration? Configuration { get; set; }

    public int SignIns { get; private set; }

    public int SignOuts { get; private set; }

    public Task<GoogleSignInUser> SignIn()
    {
        SignIns++;
        return idToken is null
            ? Task.FromException<GoogleSignInUser>(new OperationCanceledException("The user closed the Google sign-in"))
            : Task.FromResult(new GoogleSignInUser("g@korvalt.example", idToken));
    }

    public void CancelSignIn()
    {
    }

    public void SignOut() => SignOuts++;
}
