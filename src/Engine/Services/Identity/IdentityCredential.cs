namespace Engine.Services.Identity;

/// <summary>Proof of an identity that the identity service signs in with or links to a user.</summary>
public abstract class IdentityCredential
{
    private protected IdentityCredential()
    {
    }

    /// <summary>The provider the credential is of, as the service names it (password, phone, google.com ...).</summary>
    public abstract string Provider { get; }
}
