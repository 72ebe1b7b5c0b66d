/*
 * Sends orders and personal designs from the real forms to a running local shop, then reads what
 * the shop wrote to disk. Both tests pass their body to AtLocalShop, which starts the shop, points
 * the app's configuration at it, signs a user in and stops the shop at the end. The body works the
 * forms through RequestScene and waits for the message popup as the sign that an answer came. It
 * then matches the folders under messages, in name order, to the order of sending.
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
    // A legal file name, the name the local shop keeps it under.
    private static readonly (string Name, string Kept)[] FileNames =
    [
        ("design \"v2\".png", "design__v2_.png"),
        ("line\rbreak.png", "line_break.png"),
        ("line\nbreak.png", "line_break.png"),
        ("эскиз 日本.png", "________.png"),
        (new string('я', 125) + "a.png", new string('_', 95) + "a.png"), // 255 bytes, the most a file name holds
    ];

    [AvaloniaFact]
    public async Task An_order_and_a_personal_design_sent_from_the_forms_land_in_the_local_shops_state_folder()
    {
        await using var scene = await RequestScene.StartAsync();
        await AtLocalShop(scene, async data =>
        {
            var product = Managers.WheelDiscsManager.WheelDisks[0];

            // Nothing is typed into this form: what it needs about the customer has to come from
            // the user AtLocalShop signed in.
            ViewsController.OpenPlaceOrderPopup(product);
            scene.Click(scene.Element<Button>("PlaceOrder", "SendButton"));
            Assert.True(scene.RunUntil(() => ViewsController.CurrentlyOpened is IMessageView));
            // Leaves the answer popup, so that the later wait for an IMessageView can't be met by
            // this one.
            ViewsController.Return();

            var sketch = Path.Combine(scene.Scope.Root, "My sketch.jpg");
            var jpeg = TestPictures.Encode(6, 6, SKColors.Gold, SKEncodedImageFormat.Jpeg);
            await File.WriteAllBytesAsync(sketch, jpeg, TestContext.Current.CancellationToken);
            ViewsController.Open(PopupType.PERSONAL_DESIGN);
            scene.Settle();
            scene.Type(scene.Element<TextField>("PersonalDesignView", "Comment"), "Gold, 21 inch");
            scene.Click(scene.Element<Button>("PersonalDesignView", "UploadButton"));
            Assert.True(scene.RunUntil(() => scene.Dialog.IsOpen));
            scene.Dialog.Choose(sketch);
            // Waits for acceptance alone, so a refused file fails here. Searching the whole log is
            // enough because this scene picks one file; RequestScene.Pick compares counts instead,
            // as it can run many times in a scene.
            Assert.True(scene.RunUntil(() => scene.Scope.Log.Lines.Any(l => l.Text.StartsWith("File accepted: ", StringComparison.Ordinal))));
            scene.Click(scene.Element<Button>("PersonalDesignView", "SendButton"));
            Assert.True(scene.RunUntil(() => ViewsController.CurrentlyOpened is IMessageView));
            Assert.Equal("Successfully!", scene.Element<TextBlock>("MessagePopup", "Message").Text);

            // The indexes below rely on folder names sorting in the order of sending: the order
            // first, the design second.
            var stored = Directory.GetDirectories(Path.Combine(data, "messages")).Order(StringComparer.Ordinal).ToList();
            Assert.Equal(2, stored.Count);
            var order = await File.ReadAllTextAsync(Path.Combine(stored[0], "message.json"), TestContext.Current.CancellationToken);
            Assert.Contains("\"type\": \"perchesOrder\"", order, StringComparison.Ordinal);
            Assert.Contains($"\"comment\": \"{product.Name}\"", order, StringComparison.Ordinal);
            var design = await File.ReadAllTextAsync(Path.Combine(stored[1], "message.json"), TestContext.Current.CancellationToken);
            Assert.Contains("\"comment\": \"Gold, 21 inch\"", design, StringComparison.Ordinal);
            // The space in the picked name is kept as an underscore, while the bytes must arrive
            // unchanged.
            Assert.Equal(jpeg, await File.ReadAllBytesAsync(Path.Combine(stored[1], "My_sketch.jpg"), TestContext.Current.CancellationToken));
        });
    }

    [AvaloniaFact]
    public async Task A_personal_design_with_any_legal_file_name_lands_in_the_local_shop_and_the_spinner_stops()
    {
        await using var scene = await RequestScene.StartAsync();

        // One shop for the whole table: it takes a few seconds to start.
        await AtLocalShop(scene, async data =>
        {
            foreach (var (index, (name, _)) in FileNames.Index())
            {
                // A folder for each row keeps the file name exactly as the table gives it, with
                // the index outside the name under test.
                var path = Path.Combine(scene.Scope.Root, $"picked-{index}", name);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                // The content carries the row's index, which tells apart the two rows that are
                // both kept as line_break.png.
                await File.WriteAllBytesAsync(path, System.Text.Encoding.UTF8.GetBytes($"file {index}"), TestContext.Current.CancellationToken);
                ViewsController.Open(PopupType.PERSONAL_DESIGN);
                scene.Settle();
                scene.Pick(path);

                scene.Click(scene.Element<Button>("PersonalDesignView", "SendButton"));

                Assert.True(scene.RunUntil(() => ViewsController.CurrentlyOpened is IMessageView), $"no answer shown for {Escaped(name)}");
                Assert.Equal("Successfully!", scene.Element<TextBlock>("MessagePopup", "Message").Text);
                // The answer popup alone doesn't prove the form has finished, so its loader is
                // checked as well.
                Assert.False(RequestScene.Shown(scene.Element<Control>("PersonalDesignView", "Loader")));
                ViewsController.Return();
            }

            var stored = Directory.GetDirectories(Path.Combine(data, "messages")).Order(StringComparer.Ordinal).ToList();
            Assert.Equal(FileNames.Length, stored.Count);
            // Row and folder are paired by position. Each replaced character becomes one
            // underscore, so the row with five Cyrillic letters, a space and two Japanese
            // characters gives eight; the 130-character name is kept at 100, with its extension.
            foreach (var (index, (_, kept)) in FileNames.Index())
            {
                var message = await File.ReadAllTextAsync(Path.Combine(stored[index], "message.json"), TestContext.Current.CancellationToken);
                Assert.Contains($"\"attachment\": \"{kept}\"", message, StringComparison.Ordinal);
                Assert.Equal($"file {index}", await File.ReadAllTextAsync(Path.Combine(stored[index], kept), TestContext.Current.CancellationToken));
            }
        });
    }

    /// <summary>Runs <paramref name="test"/> with a user signed in at a local shop that keeps its state in the folder it is given.</summary>
    private static async Task AtLocalShop(RequestScene scene, Func<string, Task> test)
    {
        var data = Path.Combine(scene.Scope.Root, "shop-data");
        // Started outside the try, because the finally needs the settings this call returns to
        // stop the shop.
        var shop = await LocalShopEndToEndTests.StartLocalShop(data);
        try
        {
            Config.Current = new AppConfig
            {
                Shop = new ShopSettings { Host = shop["KORVALTAR_Shop__Host"], TrustAnchorFile = shop["KORVALTAR_Shop__TrustAnchorFile"] },
            };
            // Set before UpdateUserAsync, the same order as in RequestScene.StartAsync, which
            // signs nobody in here as it gets no profile. The scene puts the default fetch back
            // when it is disposed.
            UserProfile.FetchProfile = () => Task.FromResult<Profile?>(new Profile { Name = "Anna" });
            await UserProfile.UpdateUserAsync(new FakeUser("anna@korvalt.example", "+33100000000", LocalShopEndToEndTests.UnsignedToken("anna")));
            await test(data);
        }
        finally
        {
            // Runs after a failed assertion too. The lookup has a default so that a missing key
            // doesn't throw here and hide the test's own failure.
            await LocalShopEndToEndTests.Script("stop", shop.GetValueOrDefault("KORVALTAR_SHOP_STATE", string.Empty));
        }
    }

    /// <summary>
    /// Keeps a failure message on one line when the file name itself holds a line break.
    /// </summary>
    private static string Escaped(string name) => name.Replace("\r", "\\r", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal);
}
