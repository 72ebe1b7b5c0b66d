namespace Engine.Services.Identity;

/// <summary>Google account sign-in giving a Google ID token.</summary>
public interface IGoogleSignIn
{
    /// <summary>None until the app sets one.</summary>
    GoogleSignInConfiguration? Configuration { get; set; }

    /// <summary>Lets the user choose an account; fails when the user gives up or the login fails.</summary>
    Task<GoogleSignInUser> SignIn();

    /// <summary>The same, with the account the login page should offer first (an e-mail address); none for any.</summary>
    Task<GoogleSignInUser> SignIn(string? loginHint) => SignIn();

    /// <summary>Gives up a sign-in that is still waiting for the user: it fails as a cancelled one. Nothing when none runs.</summary>
    void CancelSignIn();

    /// <summary>Forgets the signed-in Google account.</summary>
    void SignOut();
}
