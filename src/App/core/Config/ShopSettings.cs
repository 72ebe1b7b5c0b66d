namespace MainScene;

public sealed class ShopSettings
{
    /// <summary>The shop server's host name (with a port when it has one); the REST base is https://host/api.</summary>
    public string Host { get; set; } = "localhost:5443";

    /// <summary>A PEM certificate that the HTTP client trusts besides the system's roots.</summary>
    public string TrustAnchorFile { get; set; } = string.Empty;

    /// <summary>The page fetched to tell whether the internet is reachable.</summary>
    public string ReachabilityProbeUrl { get; set; } = "https://localhost:5443/";

    /// <summary>A picture address the update cycle may show for diagnosis; empty for none.</summary>
    public string DebugPictureUrl { get; set; } = string.Empty;

    /// <summary>The example address the request forms show in an empty e-mail field.</summary>
    public string EmailPlaceholder { get; set; } = "name@example.com";
}
