namespace Authentication;

/// <summary>Sign-in with the login screen's e-mail and password.</summary>
public sealed class SignInByEmailAndPasswordFlow(string email, string password) : SignInUserData
{
    public string Email { get; } = email;

    public string Password { get; } = password;

    public override string ToString() => nameof(SignInByEmailAndPasswordFlow);
}
