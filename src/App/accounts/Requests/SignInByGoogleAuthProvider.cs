namespace Authentication;

/// <summary>Google sign-in; the account picker fills <see cref="IdToken"/> when it is absent.</summary>
public class SignInByGoogleAuthProvider : SignInByAuthProvider
{
    public string? IdToken { get; set; }

    public override string ToString() => nameof(SignInByGoogleAuthProvider);
}
