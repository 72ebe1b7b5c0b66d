namespace Engine.Services.Identity;

/// <summary>An ID token of an outside identity provider (Google, Apple), with the raw nonce it was asked with.</summary>
public sealed class IdpCredential : IdentityCredential
{
    public const string GoogleProviderId = "google.com";
    public const string AppleProviderId = "apple.com";

    public IdpCredential(string providerId, string idToken, string? rawNonce = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(providerId);
        ProviderId = providerId;
        IdToken = idToken ?? throw new ArgumentNullException(nameof(idToken));
        RawNonce = rawNonce;
    }

    public string ProviderId { get; }

    public override string Provider => ProviderId;

    internal string IdToken { get; }

    internal string? RawNonce { get; }

    /// <summary>A Google credential from a Google ID token (no access token).</summary>
    public static IdpCredential Google(string idToken) => new(GoogleProviderId, idToken);

    /// <summary>An OAuth credential of <paramref name="providerId"/> from an ID token and its raw nonce (no access token).</summary>
    public static IdpCredential OAuth(string providerId, string idToken, string? rawNonce) => new(providerId, idToken, rawNonce);

    public override string ToString() => $"{Provider} credential";
}
