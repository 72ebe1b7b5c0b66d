namespace Engine.Services.Apple;

/// <summary>The credential of a Sign in with Apple login.</summary>
public sealed class AppleIdCredential(byte[]? identityToken) : IAppleCredential
{
    /// <summary>The identity token (a JWT) as its bytes.</summary>
    public byte[]? IdentityToken { get; } = identityToken;
}
