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

    /// <summary>
    /// The longest text reply read from the shop (a catalogue, a profile): 64 MiB, far above any real catalogue (the
    /// sample catalogue takes about 820 bytes a product, so some 80,000 products fit). Not configurable; tests hand in less.
    /// </summary>
    internal long MaxTextBytes { get; init; } = 64L * 1024 * 1024;
}
