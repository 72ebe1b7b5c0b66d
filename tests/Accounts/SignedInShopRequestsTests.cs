using Authentication;
using Engine.Services.Identity;
using KorvaltAR.Tests.Support;
using MainScene;
using ModelManagers;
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
        Config.Current.Identity.EmulatorHost = host;
        Config.Current.Identity.ApiKey = IdentityEmulator.ApiKey;
        IdentityService.DefaultOptions = null;
        IdentityService.ResetDefaultInstance();
        try
        {
            await IdentityEmulator.ClearAccounts();
            AuthenticationHandler.ResetForTests();
            UserProfile.ResetForTests();
            shop.Server.ProfileJson = """{"email":"server@shop.example","name":"Ann"}""";

            Assert.True(await AuthenticationHandler.SignUp(new SignUpByEmailAndPasswordFlow("shopper@korvalt.example", "pass-word-1")));
            Assert.True(shop.Engine.RunUntil(() => UserProfile.Info is not null));

            var token = await UserProfile.CurrentUser!.GetJwtToken(false);
            Assert.Equal($"Bearer {token}", shop.Server.RequestsTo("/api/account/me/").Single().Header("Authorization"));
            Assert.Equal(("shopper@korvalt.example", "Ann"), (UserProfile.Info!.Email, UserProfile.Info.Name));

            await AuthenticationHandler.Logout();
            await Rest.GetUserInfo();
            Assert.Null(shop.Server.RequestsTo("/api/account/me/").Last().Header("Authorization"));
        }
        finally
        {
            IdentityService.DefaultOptions = null;
            IdentityService.ResetDefaultInstance();
        }
    }
}
