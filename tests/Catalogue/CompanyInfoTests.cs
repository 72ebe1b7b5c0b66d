/*
 * Checks the company page: its picture carousel, its translated texts and its links to the
 * browser. Both tests start a RequestScene and open the page through ViewsController, then look
 * controls up by name under the page's own name. Links are caught through a static browser
 * override, which has to be cleared after use.
 */
using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using Engine.Services;
using Engine.UI;
using MainScene;
using Views;

namespace KorvaltAR.Tests.Catalogue;

public sealed class CompanyInfoTests
{
    /// <summary>
    /// Scopes each lookup to this page, since names such as Image and Header also occur in other
    /// views.
    /// </summary>
    private const string Info = "CompanyInfo";

    [AvaloniaFact]
    public async Task The_carousel_steps_within_its_pictures_and_keeps_the_last_one_seen_between_openings()
    {
        await using var scene = await RequestScene.StartAsync();
        ViewsController.Open(ViewType.ABOUT_COMPANY);
        scene.Settle();
        var previous = scene.Element<Button>(Info, "PrevImageButton");
        var next = scene.Element<Button>(Info, "NextImageButton");
        var image = scene.Element<Border>(Info, "Image");
        var first = image.GetBackgroundImage();
        Assert.NotNull(first);
        Assert.Equal((false, true), (previous.IsEnabled, next.IsEnabled));
        Assert.Equal([true, false, false], Dots(scene));

        // Three pictures need two steps, from index 0 to index 2, where the next button must turn
        // off.
        scene.Click(next);
        scene.Click(next);
        Assert.Equal((true, false), (previous.IsEnabled, next.IsEnabled));
        Assert.Equal([false, false, true], Dots(scene));
        var last = image.GetBackgroundImage();
        Assert.NotSame(first, last);

        ViewsController.Return();
        Assert.False(scene.Element<Control>(Info, Info).IsVisible);
        ViewsController.Open(ViewType.ABOUT_COMPANY);
        scene.Settle();
        // The same bitmap instance shows that the page reopened on the last picture and did not
        // start over at the first.
        Assert.Same(last, image.GetBackgroundImage());
        Assert.Equal([false, false, true], Dots(scene));
    }

    [AvaloniaFact]
    public async Task The_texts_follow_the_language_and_the_three_links_open_the_configured_pages_in_the_browser()
    {
        var opened = new List<Uri>();
        // The override is static and outlives the scene, so the finally block clears it; otherwise
        // later tests would keep adding to this list.
        Platform.BrowserOverride = opened.Add;
        try
        {
            await using var scene = await RequestScene.StartAsync();
            ViewsController.Open(ViewType.ABOUT_COMPANY);
            // Changed while the page is open, so texts already on screen must update without
            // reopening it.
            Languages.Localization.ChangeLanguage(Languages.Localization.Language.FR);
            scene.Settle();
            Assert.Equal("À propos de nous", scene.Element<TextBlock>(Info, "Header").Text);
            Assert.StartsWith("KorvaltAR fabrique des jantes", scene.Element<TextBlock>(Info, "InfoLabel").Text, StringComparison.Ordinal);
            Assert.StartsWith("Contacts : écrivez-nous", scene.Element<TextBlock>(Info, "ContactsLabel").Text, StringComparison.Ordinal);

            foreach (var button in new[] { "InstagramButton", "TelegramButton", "WebButton" })
            {
                scene.Click(scene.Element<Button>(Info, button));
            }

            var links = Config.Current.Links;
            // Clicks and expected links share one order. OriginalString is compared because Uri
            // may normalise an address, for example by adding a final slash.
            Assert.Equal([links.Instagram, links.Telegram, links.Website], opened.Select(u => u.OriginalString));
        }
        finally
        {
            Platform.BrowserOverride = null;
        }
    }

    /// <summary>
    /// Gives one flag per dot, read from its style class; at the second of three pictures it would
    /// be false, true, false.
    /// </summary>
    private static List<bool> Dots(RequestScene scene) =>
        [.. scene.Element<Panel>(Info, "DotsContainer").Children.Select(d => d.Classes.Contains(ImageDots.SELECTED_CLASS_NAME))];
}
