/*
 * Plays one continuous scenario at two window sizes, each with its own language, where each step
 * starts from the state the previous one left. ShopCatalogue supplies the scene and the shop,
 * MainSceneWindow does the clicks, and RunUntil bridges the steps whose results arrive later:
 * navigation, product requests and pictures. Expected names are read from WheelDiscsManager after
 * the refresh, so the screen is compared with the data it was filled from.
 */
using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using Engine.UI;
using KorvaltAR.Templates;
using Languages;
using ModelManagers;
using UI;
using Views;

namespace KorvaltAR.Tests.Catalogue;

/// <summary>
/// The road of a new user through the real screens: the login screen's entry without registration at the identity
/// emulator, the refresh from the HTTPS test shop, the catalogue with the shop's pictures, a tap, the card. With
/// KORVALTAR_CATALOGUE_FRAMES set the catalogue and card frames are kept.
/// </summary>
public sealed class NewUserRoadTests
{
    [AvaloniaTheory]
    [InlineData(1280, 800, Localization.Language.EN)]
    [InlineData(480, 900, Localization.Language.RU)]
    public async Task A_new_user_entering_without_registration_sees_the_shops_products_with_pictures_and_opens_a_card(int width, int height, Localization.Language language)
    {
        await using var road = await ShopCatalogue.StartAsync(width, height, newUser: true);
        var scene = road.Scene;
        var engine = road.Shop.Engine;
        Localization.ChangeLanguage(language);
        scene.Settle();
        var login = scene.Element<Control>("Login");
        Assert.True(MainSceneWindow.Shown(login));

        scene.Click(login.Query<Button>("NoRegistrationButton")!);
        Assert.True(engine.RunUntil(() => ViewsController.CurrentlyOpened is CatalogListViewController, 5000), "the catalogue didn't open");
        // Both product requests must have reached the server before the rows are read; if they
        // don't, the failure message lists what did arrive.
        var refreshed = engine.RunUntil(() => road.Shop.Server.Requests.Count(r => r.Path.Contains("/shop/products", StringComparison.Ordinal)) >= 2, 5000);
        Assert.True(refreshed, string.Join(", ", road.Shop.Server.Requests.Select(r => r.Method + " " + r.Path)));
        scene.Wait(TimeSpan.FromMilliseconds(300));
        // The rows are taken once, after 300 ms of frames (60 steps of 5 ms), and the same list
        // serves the picture wait, the name check and the tap.
        var rows = CatalogueRenderingTests.VisibleRows(scene);
        Assert.True(engine.RunUntil(() => rows.All(r => r.Query<Border>("Image")!.GetBackgroundImage() != NoPicture.Bitmap), 5000), "row pictures didn't arrive");
        scene.Settle();
        CatalogueRenderingTests.Save(scene, $"road-catalogue-{width}x{height}-{language}.png");

        Assert.Equal(Authentication.SignInMethodType.ANONYMOUS, UserProfile.LoginMethodType);
        Assert.True(rows.Count >= 3);
        // Rows must follow the manager's order from its start: with four rows, the first four
        // discs.
        Assert.Equal(Managers.WheelDiscsManager.WheelDisks.Take(rows.Count).Select(d => d.Name), rows.Select(r => r.Query<TextBlock>("Name")!.Text));
        Assert.True(MainSceneWindow.Shown(scene.Element<RadioButtonGroup>("SubCatalogs").Radios[2]));
        Assert.True(MainSceneWindow.Shown(scene.Element<Control>("BottomBar")));

        scene.Press(rows[0]);
        var card = scene.Element<Control>("Card");
        // The card loads its picture separately from the row's, so it needs a wait of its own.
        Assert.True(engine.RunUntil(() => card.Query<Border>("Image")!.GetBackgroundImage() != NoPicture.Bitmap, 5000));
        scene.Settle();
        CatalogueRenderingTests.Save(scene, $"road-card-{width}x{height}-{language}.png");

        Assert.Same(scene.Card, ViewsController.CurrentlyOpened);
        Assert.Equal(Managers.WheelDiscsManager.WheelDisks[0].Name, card.Query<TextBlock>("Name")!.Text);
        Assert.True(card.Query<Button>("OrderButton")!.IsVisible);
    }
}
