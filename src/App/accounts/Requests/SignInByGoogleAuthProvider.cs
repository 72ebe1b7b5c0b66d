namespace Authentication;

/// <summary>Google sign-in; the account picker fills <see cref="IdToken"/> when it is absent.</summary>
public class SignInByGoogleAuthProvider : SignInByAuthProvider
{
    public string? IdToken { get; set; }

    /// <summary>The account the picker offers first (an e-mail address); none for any.</summary>
    public string? LoginHint { get; init; }

    public override string ToString() => nameof(SignInByGoogleAuthProvider);
}
