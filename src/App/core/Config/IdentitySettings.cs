namespace MainScene;

public sealed class IdentitySettings
{
    /// <summary>The identity project's web API key (a public identifier, not a secret).</summary>
    public string ApiKey { get; set; } = "demo-api-key";

    public string ProjectId { get; set; } = "demo-korvalt";

    /// <summary>host:port of the identity emulator; empty for the real service.</summary>
    public string EmulatorHost { get; set; } = string.Empty;

    /// <summary>The Google OAuth client id for desktop sign-in.</summary>
    public string GoogleClientId { get; set; } = string.Empty;

    /// <summary>The identity service's provider id for Sign in with Apple.</summary>
    public string AppleProviderId { get; set; } = "apple.com";

    /// <summary>The Google OAuth client secret of an installed-app client (Google treats it as public).</summary>
    public string GoogleClientSecret { get; set; } = string.Empty;
}
