/*
 * Sends an order and a personal design through the real forms to a running local shop, then checks
 * what the shop stored on disk. The scene first starts over the test shop; Config.Current is then
 * replaced, so that the requests sent afterwards go to the local shop, and a user is signed in.
 * Each send waits for a message view before the next step, which fixes the order in which the two
 * messages arrive. The local shop is stopped in the finally block, whether the assertions hold or
 * not.
 */
using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using Engine.UI;
using KorvaltAR.Tests.Shop;
using KorvaltAR.Tests.Support;
using MainScene;
using ModelManagers;
using Models;
using SkiaSharp;
using Views;

namespace KorvaltAR.Tests.Catalogue;

/// <summary>The request forms against the local shop, started as ./run starts it.</summary>
public sealed class RequestsToLocalShopTests
{
    [AvaloniaFact]
    public async Task An_order_and_a_personal_design_sent_from_the_forms_land_in_the_local_shops_state_folder()
    {
        // Started without a profile, so no user is signed in until the shop settings have been
        // swapped below.
        await using var scene = await RequestScene.StartAsync();
        var data = Path.Combine(scene.Scope.Root, "shop-data");
        var shop = await LocalShopEndToEndTests.StartLocalShop(data);
        try
        {
            // The host and the trust anchor file come from the settings returned by the shop's
            // start, since they are known only once it runs.
            Config.Current = new AppConfig
            {
                Shop = new ShopSettings { Host = shop["KORVALTAR_Shop__Host"], TrustAnchorFile = shop["KORVALTAR_Shop__TrustAnchorFile"] },
            };
            UserProfile.FetchProfile = () => Task.FromResult<Profile?>(new Profile { Name = "Anna" });
            await UserProfile.UpdateUserAsync(new FakeUser("anna@korvalt.example", "+33100000000", LocalShopEndToEndTests.UnsignedToken("anna")));
            var product = Managers.WheelDiscsManager.WheelDisks[0];

            ViewsController.OpenPlaceOrderPopup(product);
            scene.Click(scene.Element<Button>("PlaceOrder", "SendButton"));
            Assert.True(scene.RunUntil(() => ViewsController.CurrentlyOpened is IMessageView));
            ViewsController.Return();

            // The space in the name matters: the stored copy is looked up as My_sketch.jpg further
            // down.
            var sketch = Path.Combine(scene.Scope.Root, "My sketch.jpg");
            var jpeg = TestPictures.Encode(6, 6, SKColors.Gold, SKEncodedImageFormat.Jpeg);
            await File.WriteAllBytesAsync(sketch, jpeg, TestContext.Current.CancellationToken);
            ViewsController.Open(PopupType.PERSONAL_DESIGN);
            scene.Settle();
            scene.Type(scene.Element<TextField>("PersonalDesignView", "Comment"), "Gold, 21 inch");
            scene.Click(scene.Element<Button>("PersonalDesignView", "UploadButton"));
            Assert.True(scene.RunUntil(() => scene.Dialog.IsOpen));
            scene.Dialog.Choose(sketch);
            // The chosen file is taken over some time after Choose returns; clicking send before
            // this log line could post the design without its picture.
            Assert.True(scene.RunUntil(() => scene.Scope.Log.Lines.Any(l => l.Text.StartsWith("File accepted: ", StringComparison.Ordinal))));
            scene.Click(scene.Element<Button>("PersonalDesignView", "SendButton"));
            Assert.True(scene.RunUntil(() => ViewsController.CurrentlyOpened is IMessageView));
            Assert.Equal("Successfully!", scene.Element<TextBlock>("MessagePopup", "Message").Text);

            // Relies on folder names that sort ordinally in order of arrival: the first is read as
            // the order and the second as the design.
            var stored = Directory.GetDirectories(Path.Combine(data, "messages")).Order(StringComparer.Ordinal).ToList();
            Assert.Equal(2, stored.Count);
            var order = await File.ReadAllTextAsync(Path.Combine(stored[0], "message.json"), TestContext.Current.CancellationToken);
            Assert.Contains("\"type\": \"perchesOrder\"", order, StringComparison.Ordinal);
            // An order carries the product's name as its comment, as nothing is typed into that
            // form.
            Assert.Contains($"\"comment\": \"{product.Name}\"", order, StringComparison.Ordinal);
            var design = await File.ReadAllTextAsync(Path.Combine(stored[1], "message.json"), TestContext.Current.CancellationToken);
            Assert.Contains("\"comment\": \"Gold, 21 inch\"", design, StringComparison.Ordinal);
            Assert.Equal(jpeg, await File.ReadAllBytesAsync(Path.Combine(stored[1], "My_sketch.jpg"), TestContext.Current.CancellationToken));
        }
        finally
        {
            // GetValueOrDefault keeps a missing key from throwing here, where a new exception
            // would hide the one that failed the test.
            await LocalShopEndToEndTests.Script("stop", shop.GetValueOrDefault("KORVALTAR_SHOP_STATE", string.Empty));
        }
    }
}
