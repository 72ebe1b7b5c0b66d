namespace Engine.Services.Identity;

/// <summary>How Google sign-in is asked for: the app's client, what is requested, and where Google's servers are.</summary>
public sealed record GoogleSignInConfiguration
{
    public required string WebClientId { get; init; }

    /// <summary>The installed-app client's secret (Google treats it as public for such clients).</summary>
    public string? ClientSecret { get; init; }

    public bool RequestEmail { get; init; }

    public bool RequestIdToken { get; init; }

    public Uri AuthorizationServerUrl { get; init; } = new("https://accounts.google.com/o/oauth2/v2/auth");

    public Uri TokenServerUrl { get; init; } = new("https://oauth2.googleapis.com/token");

    /// <summary>How long the browser login may take before it is given up.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromMinutes(5);
}
