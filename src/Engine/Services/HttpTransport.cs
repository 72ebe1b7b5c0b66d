using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Engine.Runtime;

namespace Engine.Services;

/// <summary>
/// How the HTTP transport decides whom to trust: the system's roots, and besides them one extra certificate
/// (a PEM file) for a server with its own certificate. Validation is always on; nothing here switches it off.
/// </summary>
public static class HttpTransport
{
    private static readonly Lock Gate = new();
    private static (string Path, DateTime Written, X509Certificate2? Anchor)? _loaded;

    /// <summary>Makes <paramref name="handler"/> trust the system's roots and the anchor in <paramref name="trustAnchorFile"/>.</summary>
    public static void Configure(HttpClientHandler handler, string? trustAnchorFile)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var anchorFile = string.IsNullOrWhiteSpace(trustAnchorFile) ? null : trustAnchorFile;
        handler.ServerCertificateCustomValidationCallback = (_, certificate, chain, errors) => Validate(certificate, chain, errors, anchorFile);
    }

    /// <summary>
    /// Accepts what the system accepts; a certificate that only fails to chain to a system root is accepted
    /// when its chain builds to the extra anchor. A name mismatch or a missing certificate is always refused.
    /// </summary>
    public static bool Validate(X509Certificate2? certificate, X509Chain? chain, SslPolicyErrors errors, string? trustAnchorFile)
    {
        if (errors == SslPolicyErrors.None)
        {
            return true;
        }

        if (errors != SslPolicyErrors.RemoteCertificateChainErrors || certificate is null || trustAnchorFile is null)
        {
            return false;
        }

        var anchor = LoadAnchor(trustAnchorFile);
        if (anchor is null)
        {
            return false;
        }

        using var custom = new X509Chain();
        custom.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        custom.ChainPolicy.CustomTrustStore.Add(anchor);
        // A private anchor publishes no revocation lists.
        custom.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        if (chain is not null)
        {
            foreach (var element in chain.ChainElements)
            {
                custom.ChainPolicy.ExtraStore.Add(element.Certificate);
            }
        }

        return custom.Build(certificate);
    }

    private static X509Certificate2? LoadAnchor(string path)
    {
        lock (Gate)
        {
            try
            {
                var written = File.GetLastWriteTimeUtc(path);
                if (_loaded is { } loaded && loaded.Path == path && loaded.Written == written)
                {
                    return loaded.Anchor;
                }

                X509Certificate2? anchor = null;
                try
                {
                    anchor = X509Certificate2.CreateFromPem(File.ReadAllText(path));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException or ArgumentException)
                {
                    Log.Error($"Trust anchor {path} couldn't be read: {e.Message}");
                }

                _loaded = (path, written, anchor);
                return anchor;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                Log.Error($"Trust anchor {path} couldn't be read: {e.Message}");
                return null;
            }
        }
    }
}
