namespace Engine.Services.Identity;

/// <summary>Where the identity service is and where the signed-in user is kept.</summary>
public sealed record IdentityOptions
{
    /// <summary>The project's web API key (an identifier, not a secret).</summary>
    public required string ApiKey { get; init; }

    /// <summary>host:port of the emulator; empty or none for the real service.</summary>
    public string? EmulatorHost { get; init; }

    /// <summary>The file that keeps the signed-in user across starts; readable by the user only.</summary>
    public string SessionFile { get; init; } = Path.Combine(AppPaths.StateDirectory, "identity", "session.json");

    /// <summary>How long before its expiry an ID token is refreshed.</summary>
    public TimeSpan TokenRefreshMargin { get; init; } = TimeSpan.FromMinutes(5);

    internal Uri IdentityToolkit(string method) => Endpoint("identitytoolkit.googleapis.com", $"v1/accounts:{method}");

    internal Uri SecureToken() => Endpoint("securetoken.googleapis.com", "v1/token");

    private Uri Endpoint(string host, string path)
    {
        var key = Uri.EscapeDataString(ApiKey);
        return string.IsNullOrWhiteSpace(EmulatorHost)
            ? new Uri($"https://{host}/{path}?key={key}")
            : new Uri($"http://{EmulatorHost.Trim()}/{host}/{path}?key={key}");
    }
}
