using ModelManagers;

namespace Backend;

/// <summary>Makes the client of every HTTP request: a fresh client over a fresh token handler each time.</summary>
public static class HttpClientInstance
{
    private static JwtAutoRefreshToken.RefreshTokenDelegate? _tokenProvider;

    /// <summary>A new client over a new handler; use it for one request.</summary>
    public static HttpClient HttpClient => new(new JwtAutoRefreshToken(TokenProvider, ShopHost.Host), disposeHandler: true);

    private static JwtAutoRefreshToken.RefreshTokenDelegate TokenProvider => _tokenProvider ??= GetToken;

    private static async Task<string?> GetToken(bool refresh)
    {
        var user = UserProfile.CurrentUser;
        return user is null ? null : await user.GetJwtToken(refresh);
    }
}
