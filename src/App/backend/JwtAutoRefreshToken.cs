using System.Net;
using System.Net.Http.Headers;
using Engine.Services;
using MainScene;

namespace Backend;

/// <summary>
/// The message handler of every request: requests for the shop server carry the signed-in user's ID token
/// and are sent again on 401, up to ten sends in all; requests for any other host go out unchanged.
/// </summary>
public sealed class JwtAutoRefreshToken : HttpClientHandler
{
    public const int MAX_SENDS = 10;

    private readonly RefreshTokenDelegate _refreshToken;
    private readonly string? _useAuthHeaderOnlyForDomain;

    /// <summary>The token provider: a token for the signed-in user, or none.</summary>
    public delegate Task<string?> RefreshTokenDelegate(bool refresh);

    /// <param name="refreshToken">The token provider.</param>
    /// <param name="useAuthHeaderOnlyForDomain">
    /// The shop server's host (with its port when it has one); none means every host.
    /// </param>
    public JwtAutoRefreshToken(RefreshTokenDelegate refreshToken, string? useAuthHeaderOnlyForDomain)
    {
        _refreshToken = refreshToken;
        _useAuthHeaderOnlyForDomain = useAuthHeaderOnlyForDomain;
        HttpTransport.Configure(this, Config.Current.Shop.TrustAnchorFile);
    }

    /// <summary>
    /// True when a request for <paramref name="uri"/> may carry the token: over https only, to the configured
    /// host itself or a subdomain of it (a host whose name merely ends with the same letters is another
    /// host), and on the configured port (443 when none is configured).
    /// </summary>
    public static bool IsTokenHost(Uri? uri, string? domain)
    {
        if (uri is null || !uri.IsAbsoluteUri || uri.Scheme != Uri.UriSchemeHttps)
        {
            return false;
        }

        if (string.IsNullOrWhiteSpace(domain))
        {
            return true;
        }

        if (!Uri.TryCreate("https://" + domain.Trim(), UriKind.Absolute, out var allowed))
        {
            return false;
        }

        var host = uri.IdnHost.TrimEnd('.');
        var allowedHost = allowed.IdnHost.TrimEnd('.');
        var hostMatches = string.Equals(host, allowedHost, StringComparison.OrdinalIgnoreCase)
            || host.EndsWith("." + allowedHost, StringComparison.OrdinalIgnoreCase);
        return hostMatches && uri.Port == allowed.Port;
    }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (!IsTokenHost(request.RequestUri, _useAuthHeaderOnlyForDomain))
        {
            return await base.SendAsync(request, cancellationToken);
        }

        for (var attempt = 1; ; attempt++)
        {
            var token = await _refreshToken(false);
            // A sign-out between sends takes the earlier send's token off the request.
            request.Headers.Authorization = token is null ? null : new AuthenticationHeaderValue("Bearer", token);

            var response = await base.SendAsync(request, cancellationToken);
            // A redirect leaves the request at its new address: a 401 from another host is that host's, and the
            // token must not follow the request there.
            if (token is null || attempt == MAX_SENDS || response.StatusCode != HttpStatusCode.Unauthorized
                || !IsTokenHost(request.RequestUri, _useAuthHeaderOnlyForDomain))
            {
                return response;
            }

            response.Dispose();
        }
    }
}
