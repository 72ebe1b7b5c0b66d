namespace Engine.Services.Identity;

/// <summary>A verification id with the SMS code the user typed.</summary>
public sealed class PhoneCredential : IdentityCredential
{
    public PhoneCredential(string verificationId, string code)
    {
        VerificationId = verificationId ?? throw new ArgumentNullException(nameof(verificationId));
        Code = code ?? throw new ArgumentNullException(nameof(code));
    }

    public override string Provider => "phone";

    internal string VerificationId { get; }

    internal string Code { get; }

    /// <summary>
    /// Set when a link was refused because the number belongs to another account: the service's proof that
    /// the number was verified, which signs in to that account (the code itself is spent by then).
    /// </summary>
    internal (string PhoneNumber, string Proof)? TemporaryProof { get; set; }

    public override string ToString() => $"{Provider} credential";
}
