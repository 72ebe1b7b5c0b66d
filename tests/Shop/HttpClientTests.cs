/*
 * Checks which requests carry the signed-in user's token and what happens when the shop answers
 * 401. IsTokenHost is tried by itself on plain addresses, while the other tests send requests to
 * the local server and read the Authorization headers it received. Most of them use the shared
 * HttpClientInstance, whose token comes from the user set through UserProfile; one builds its own
 * client over JwtAutoRefreshToken to script the tokens. A test that signs a user in clears the
 * server's requests afterwards, so that its counts and positions start with its own.
 */
using Backend;
using KorvaltAR.Tests.Support;
using ModelManagers;
using Models;

namespace KorvaltAR.Tests.Shop;

public sealed class HttpClientTests
{
    [Theory]
    [InlineData("https://shop.example/api/x", "shop.example", true)]
    [InlineData("https://SHOP.Example/api/x", "shop.example", true)]
    [InlineData("https://api.shop.example/x", "shop.example", true)]
    [InlineData("https://evil-shop.example/x", "shop.example", false)]
    [InlineData("https://shop.example.evil.example/x", "shop.example", false)]
    [InlineData("http://shop.example/api/x", "shop.example", false)]
    [InlineData("https://shop.example:8443/x", "shop.example", false)]
    [InlineData("https://shop.example:8443/x", "shop.example:8443", true)]
    [InlineData("https://localhost:5443/api", "localhost:5443", true)]
    [InlineData("https://localhost:5444/api", "localhost:5443", false)]
    [InlineData("https://127.0.0.1:5443/api", "localhost:5443", false)]
    [InlineData("https://anything.example/x", null, true)]
    [InlineData("http://anything.example/x", null, false)]
    public void The_token_goes_over_https_to_the_shop_host_or_its_subdomains_only(string url, string? domain, bool expected) =>
        Assert.Equal(expected, JwtAutoRefreshToken.IsTokenHost(new Uri(url), domain));

    [Fact]
    public async Task A_signed_in_request_carries_the_token_to_the_shop_host_and_none_elsewhere()
    {
        await using var shop = await ShopScope.StartAsync();
        await UserProfile.UpdateUserAsync(new FakeUser(token: "id-token-1"));
        shop.Server.ClearRequests();

        // Both host names lead to the same server, so its list holds both requests in the order
        // sent: the shop host first, the other host second.
        using (var client = HttpClientInstance.HttpClient)
        {
            (await client.GetAsync(shop.Server.Url("/api/shop/products/?product_type=WheelDisk"), TestContext.Current.CancellationToken)).Dispose();
            (await client.GetAsync($"https://{shop.Server.OtherHost}/media/discs/a.png", TestContext.Current.CancellationToken)).Dispose();
        }

        var requests = shop.Server.Requests;
        Assert.Equal("Bearer id-token-1", requests[0].Header("Authorization"));
        Assert.Null(requests[1].Header("Authorization"));
    }

    /// <summary>
    /// Ten sends are the first one and nine repeats. Only a 401 for a signed-in user is repeated:
    /// signed out there is no token to renew, and a 403 goes straight back to the caller.
    /// </summary>
    public static TheoryData<bool, int[], int, int> Resends => new()
    {
        // signed in, replies the server gives, sends it receives, status the caller gets
        { true, [401], 10, 401 },
        { true, [401, 200], 2, 200 },
        { false, [401], 1, 401 },
        { true, [200], 1, 200 },
        { true, [403], 1, 403 },
    };

    [Theory]
    [MemberData(nameof(Resends))]
    public async Task A_401_from_the_shop_is_sent_again_with_a_freshly_asked_token_up_to_ten_sends(bool signedIn, int[] replies, int sends, int status)
    {
        await using var shop = await ShopScope.StartAsync();
        var user = new RecordingUser();
        if (signedIn)
        {
            await UserProfile.UpdateUserAsync(user);
        }

        // The last scripted reply repeats for ever.
        var queue = new Queue<int>(replies);
        // For [401, 200] the first send takes the 401 off the queue and the second only peeks at
        // the 200. A single 401 is never removed, which drives the client to its limit.
        shop.Server.Respond(r => r.Path == "/api/secret/" ? new ShopReply(queue.Count > 1 ? queue.Dequeue() : queue.Peek()) : null);
        shop.Server.ClearRequests();
        // Signing in may already have asked for a token, and that must not count towards the
        // sends.
        user.Refreshes.Clear();

        using var client = HttpClientInstance.HttpClient;
        using var response = await client.GetAsync(shop.Server.Url("/api/secret/"), TestContext.Current.CancellationToken);

        Assert.Equal(status, (int)response.StatusCode);
        Assert.Equal(sends, shop.Server.RequestsTo("/api/secret/").Count);
        // One entry per send shows that the token is asked for again each time and not reused.
        // Each entry is false because the client never forces a refresh.
        Assert.Equal(signedIn ? Enumerable.Repeat(false, sends) : [], user.Refreshes);
    }

    [Fact]
    public async Task A_sign_out_between_sends_sends_the_next_one_without_the_earlier_token()
    {
        await using var shop = await ShopScope.StartAsync();
        shop.Server.Respond(r => r.Path == "/api/secret/" ? new ShopReply(401) : null);
        shop.Server.ClearRequests();
        // The null stands for the sign-out. A third request for a token would throw on the empty
        // queue, so the test also shows that sending stops once there is no token.
        var tokens = new Queue<string?>(["token-1", null]);

        using var client = new HttpClient(new JwtAutoRefreshToken(_ => Task.FromResult(tokens.Dequeue()), shop.Server.Host));
        using var response = await client.GetAsync(shop.Server.Url("/api/secret/"), TestContext.Current.CancellationToken);

        Assert.Equal(401, (int)response.StatusCode);
        // The repeat must not inherit the header set for the first send, or a signed-out user's
        // token would still go out.
        Assert.Equal(["Bearer token-1", null], shop.Server.RequestsTo("/api/secret/").Select(r => r.Header("Authorization")));
    }

    [Theory]
    [InlineData(302)]
    [InlineData(307)]
    [InlineData(308)]
    public async Task A_redirect_to_another_host_that_answers_401_never_receives_the_token(int redirect)
    {
        await using var shop = await ShopScope.StartAsync();
        await UserProfile.UpdateUserAsync(new FakeUser(token: "id-token-1"));
        shop.Server.Respond(r => r.Path == "/api/secret/" ? new ShopReply(redirect) { Location = $"https://{shop.Server.OtherHost}/elsewhere/" } : null);
        // The 401 invites a repeat with a token. A client that judged the host by the address it
        // first asked for would then give the token to the other host. One entry per path below
        // shows that nothing was repeated.
        shop.Server.Always("/elsewhere/", new ShopReply(401));
        shop.Server.ClearRequests();

        using var client = HttpClientInstance.HttpClient;
        using var response = await client.GetAsync(shop.Server.Url("/api/secret/"), TestContext.Current.CancellationToken);

        Assert.Equal(401, (int)response.StatusCode);
        Assert.Equal(["Bearer id-token-1"], shop.Server.RequestsTo("/api/secret/").Select(r => r.Header("Authorization")));
        Assert.Equal([null], shop.Server.RequestsTo("/elsewhere/").Select(r => r.Header("Authorization")));
    }

    /// <summary>A user that records every token request and whether it forced a refresh.</summary>
    private sealed class RecordingUser : UserModel
    {
        public List<bool> Refreshes { get; } = [];

        public override string UserId => "recording-user";

        public override Task<string> GetJwtToken(bool forceRefresh)
        {
            Refreshes.Add(forceRefresh);
            // Counted after the entry is added, so the first token is "token-1" and each later one
            // differs from it.
            return Task.FromResult($"token-{Refreshes.Count}");
        }

        public override Task UpdateEmail(string newEmail) => Task.CompletedTask;

        public override Task UpdatePhoneNumber(Authentication.SignUpByPhoneNumberFlow parameters) => Task.CompletedTask;

        public override Task Reload() => Task.CompletedTask;
    }
}
