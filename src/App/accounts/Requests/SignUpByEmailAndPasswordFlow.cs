/*
 * Carries the e-mail and password of a new account, fixed at construction, to
 * AuthenticationHandler.SignUp once RegistrationViewController's password checks pass.
 */
namespace Authentication;

/// <summary>E-mail registration.</summary>
public sealed class SignUpByEmailAndPasswordFlow(string email, string password) : SignUpUserData
{
    public string Email { get; } = email;

    public string Password { get; } = password;

    public override string ToString() => nameof(SignUpByEmailAndPasswordFlow);
}
