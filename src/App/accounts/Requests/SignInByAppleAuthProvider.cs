namespace Authentication;

/// <summary>Sign in with Apple: the Apple identity token and, as access token, the raw nonce it was asked with.</summary>
public class SignInByAppleAuthProvider(string? idToken, string? accessToken) : SignInByAuthProvider
{
    public string? IdToken { get; } = idToken;

    public string? AccessToken { get; } = accessToken;

    public override string ToString() => nameof(SignInByAppleAuthProvider);
}
