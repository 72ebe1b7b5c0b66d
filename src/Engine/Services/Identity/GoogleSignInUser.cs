namespace Engine.Services.Identity;

/// <summary>The Google account chosen in the browser, with its Google ID token.</summary>
public sealed record GoogleSignInUser(string? Email, string IdToken)
{
    public override string ToString() => $"Google user {Email}";
}
