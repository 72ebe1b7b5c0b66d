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

    /// <summary>
    /// True for an emulator host on this machine (localhost, 127.0.0.0/8 or ::1, with a port or none). The emulator
    /// speaks plain http: anywhere else passwords and refresh tokens would cross the network unencrypted.
    /// </summary>
    public static bool IsLoopbackEmulatorHost(string host) =>
        !string.IsNullOrWhiteSpace(host)
        && Uri.TryCreate("http://" + host.Trim(), UriKind.Absolute, out var uri)
        && uri.IsLoopback
        && uri.UserInfo.Length == 0
        && uri.PathAndQuery == "/"
        && uri.Fragment.Length == 0;

    internal Uri IdentityToolkit(string method) => Endpoint("identitytoolkit.googleapis.com", $"v1/accounts:{method}");

    internal Uri SecureToken() => Endpoint("securetoken.googleapis.com", "v1/token");

    private Uri Endpoint(string host, string path)
    {
        var key = Uri.EscapeDataString(ApiKey);
        if (string.IsNullOrWhiteSpace(EmulatorHost))
        {
            return new Uri($"https://{host}/{path}?key={key}");
        }

        return IsLoopbackEmulatorHost(EmulatorHost)
            ? new Uri($"http://{EmulatorHost.Trim()}/{host}/{path}?key={key}")
            : throw new InvalidOperationException(EmulatorHostRefused(EmulatorHost));
    }

    /// <summary>Why <paramref name="host"/> is refused as the emulator's host.</summary>
    public static string EmulatorHostRefused(string host) =>
        $"The identity emulator host {host} is refused: only an emulator on this machine (localhost, 127.0.0.1 or [::1]) may be used, since it is reached over plain http";
}
