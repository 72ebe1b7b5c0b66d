using Authentication;

namespace Models;

/// <summary>The signed-in identity; its operations resume on the main thread.</summary>
public abstract class UserModel
{
    public string? Email;
    public string? PhoneNumber;

    /// <summary>The account's lasting identifier at the identity service: the same through a re-authentication or a new sign-in.</summary>
    public abstract string UserId { get; }

    /// <summary>The identity service's ID token of this user.</summary>
    public abstract Task<string> GetJwtToken(bool forceRefresh);

    public abstract Task UpdateEmail(string newEmail);

    public abstract Task UpdatePhoneNumber(SignUpByPhoneNumberFlow parameters);

    /// <summary>Refreshes <see cref="Email"/> and <see cref="PhoneNumber"/> from the identity service.</summary>
    public abstract Task Reload();
}
