/*
 * Checks which Authorization header the shop requests carry and that no token ends up in the log.
 * One test signs up a real account at the identity emulator and compares the header with that
 * user's token, then logs out and expects no header. The other uses a fake user with two known
 * tokens, makes the shop server refuse and redirect requests, and searches the whole log for
 * either token. Both read the requests recorded by the test server, so the calls must have
 * finished before the assertions run.
 */
using Authentication;
using Avalonia.Headless.XUnit;
using Engine.Services.Identity;
using KorvaltAR.Tests.Support;
using MainScene;
using ModelManagers;
using Models.Json;
using Models.MainModels;
using Models.Structs;
using Rest = Backend.Backend;

namespace KorvaltAR.Tests.Accounts;

/// <summary>The shop server's requests carry the signed-in identity's ID token.</summary>
public sealed class SignedInShopRequestsTests
{
    [Fact]
    public async Task The_profile_fetch_after_a_sign_in_carries_the_users_id_token()
    {
        var host = IdentityEmulator.RequireHost();
        await using var shop = await ShopScope.StartAsync();
        // The emulator's address and key are set before the default identity instance is reset, so
        // that the instance used by the sign-up is made with them.
        Config.Current.Identity.EmulatorHost = host;
        Config.Current.Identity.ApiKey = IdentityEmulator.ApiKey;
        IdentityService.DefaultOptions = null;
        IdentityService.ResetDefaultInstance();
        try
        {
            await IdentityEmulator.ClearAccounts();
            // The handler and the profile are static state, so what an earlier test left there is
            // cleared before the sign-up.
            AuthenticationHandler.ResetForTests();
            UserProfile.ResetForTests();
            shop.Server.ProfileJson = """{"email":"server@shop.example","name":"Ann"}""";

            Assert.True(await AuthenticationHandler.SignUp(new SignUpByEmailAndPasswordFlow("shopper@korvalt.example", "pass-word-1")));
            // The sign-up returns before the profile is known to have arrived, so the engine is
            // run until Info is filled.
            Assert.True(shop.Engine.RunUntil(() => UserProfile.Info is not null));

            var token = await UserProfile.CurrentUser!.GetJwtToken(false);
            // Single also proves that the sign-in caused one profile request and not several. The
            // comparison relies on GetJwtToken(false) handing back the same token that was sent.
            Assert.Equal($"Bearer {token}", shop.Server.RequestsTo("/api/account/me/").Single().Header("Authorization"));
            Assert.Equal(("shopper@korvalt.example", "Ann"), (UserProfile.Info!.Email, UserProfile.Info.Name));

            await AuthenticationHandler.Logout();
            await Rest.GetUserInfo();
            // Last picks the request made after the logout, as the earlier one with a token is
            // still in the recorded list.
            Assert.Null(shop.Server.RequestsTo("/api/account/me/").Last().Header("Authorization"));
        }
        finally
        {
            // The default instance is static, so it is reset again even when an assertion fails;
            // otherwise later tests could go on using the one tied to the emulator.
            IdentityService.DefaultOptions = null;
            IdentityService.ResetDefaultInstance();
        }
    }

    [AvaloniaFact]
    public async Task No_token_of_any_shop_request_reaches_the_log()
    {
        await using var shop = await ShopScope.StartAsync();
        var tokens = new[] { "shop-token-first-0123456789", "shop-token-second-0123456789" };
        var user = new FakeUser(token: tokens[0]);
        await UserProfile.UpdateUserAsync(user);
        shop.Server.AddFile("/media/discs/a.png", TestPictures.Png(4, 4), DateTimeOffset.UtcNow, "image/png");
        shop.Server.AddFile("/media/models/kf1.fbx", [1, 2, 3], DateTimeOffset.UtcNow);
        // The first answer of each kind is 401, so every request is sent again with a fresh token.
        foreach (var (method, path) in new[] { ("GET", "/api/shop/products/"), ("GET", "/api/account/me/"), ("PATCH", "/api/account/me/"), ("POST", "/api/shop/user-message/") })
        {
            shop.Server.Script(method, path, new ShopReply(401, "unauthorized"));
        }

        shop.Server.Script("GET", "/media/discs/a.png", new ShopReply(401));
        // Requests to the moved path are redirected to the profile address, which brings a
        // followed redirect into the log check. For other paths the null result leaves the answer
        // to the rest of the server's set-up.
        shop.Server.Respond(r => r.Path == "/api/moved/" ? new ShopReply(302) { Location = shop.Server.Url("/api/account/me/") } : null);
        // This responder is used for its side effect. The first request has already taken the
        // first token when it arrives here, and from then on the user holds the second, so both
        // tokens travel over the wire during the test.
        shop.Server.Respond(r =>
        {
            // Every send asks for a token: the next one is new.
            user.Token = tokens[1];
            return null;
        });
        var disc = ModelJson.Read<List<WheelDisk>>("""[{"id":1,"name":"Disc"}]""")![0];

        await Rest.GetWheelDisks(CancellationToken.None);
        await Rest.GetUserInfo();
        (await Rest.PatchUserInfo(new Models.Profile { Name = "Ann" })).Dispose();
        (await Rest.PlaceOrder(null, "ann@korvalt.example", "+15550100001", disc)).Dispose();
        (await Rest.SendPersonalDesign(null, "ann@korvalt.example", "+15550100001", "a wish", [1, 2], "image/png", "wish.png")).Dispose();
        await global::Backend.Downloader.DownloadImage(new Image(shop.Server.Url("/media/discs/a.png")), null, invokeCallbackIfFromCache: false);
        await global::Backend.Downloader.DownloadFBXToFile(new Visual3DModel(shop.Server.Url("/media/models/kf1.fbx")));
        await global::Backend.Downloader.DownloadText(shop.Server.Url("/api/moved/"), CancellationToken.None);

        // OfType drops the null headers of requests that were sent without a token.
        var sent = shop.Server.Requests.Select(r => r.Header("Authorization")).OfType<string>().ToList();
        Assert.Contains($"Bearer {tokens[0]}", sent);
        Assert.Contains($"Bearer {tokens[1]}", sent);
        // Eight calls are made above, and with the repeats after a 401 and the redirect the server
        // must have seen at least twelve requests. A lower number would mean that some of those
        // paths were not exercised.
        Assert.True(shop.Server.Requests.Count >= 12);
        // An empty log would pass the next check without proving anything, so it must hold lines
        // first.
        Assert.NotEmpty(shop.Engine.Log.Lines);
        Assert.DoesNotContain(tokens, t => shop.Engine.Log.All.Contains(t, StringComparison.Ordinal));
    }
}
