/*
 * Carries an address and password, refused when null but not when empty, to IdentityService and
 * IdentityUser, which choose the REST call by this type; ToString shows neither.
 */
namespace Engine.Services.Identity;

/// <summary>An e-mail address with its password.</summary>
public sealed class EmailCredential : IdentityCredential
{
    public EmailCredential(string email, string password)
    {
        Email = email ?? throw new ArgumentNullException(nameof(email));
        Password = password ?? throw new ArgumentNullException(nameof(password));
    }

    public override string Provider => "password";

    public string Email { get; }

    internal string Password { get; }

    public override string ToString() => $"{Provider} credential";
}
