/*
 * Draws each screen in a headless 1280x720 scene and checks where its elements land. Each theory
 * case starts its own RequestScene, scripts the shop's reply to a posted message, brings the
 * screen up and measures elements through RenderedFrame. The first theory holds that reply back,
 * so a form can be caught while it is still sending; the second lets a refusal through and checks
 * the error line it leaves. Open drives the scene to the state a case name stands for and returns
 * the elements to measure.
 */
using Avalonia;
using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using Backend;
using KorvaltAR.Tests.Support;
using Languages;
using Models.Json;
using Models.MainModels;
using Views;

namespace KorvaltAR.Tests.Catalogue;

/// <summary>
/// The request forms, the first-run guide and the company information drawn in the main window, in English
/// and in French. With KORVALTAR_SCREEN_FRAMES set to a folder the frames are kept there as PNG files.
/// </summary>
public sealed class RequestScreensRenderingTests
{
    private static readonly string? Folder = Environment.GetEnvironmentVariable("KORVALTAR_SCREEN_FRAMES");

    /// <summary>
    /// The string is also the view name under which Open looks up elements, except for Sending,
    /// which is the PlaceOrder form waiting for its reply.
    /// </summary>
    public static TheoryData<string, Localization.Language> Cases => new()
    {
        { "PlaceOrder", Localization.Language.EN },
        { "PlaceOrder", Localization.Language.FR },
        { "PersonalDesignView", Localization.Language.EN },
        { "PersonalDesignView", Localization.Language.FR },
        { "InstructionCard", Localization.Language.EN },
        { "InstructionCard", Localization.Language.FR },
        { "CompanyInfo", Localization.Language.EN },
        { "CompanyInfo", Localization.Language.FR },
        { "Sending", Localization.Language.EN },
    };

    [AvaloniaTheory]
    [MemberData(nameof(Cases))]
    public async Task A_screen_draws_its_texts_and_pictures_inside_the_window(string screen, Localization.Language language)
    {
        // InstructionCard alone starts with the guide unseen, because Open doesn't open that card:
        // it expects it on screen and clicks Next.
        await using var scene = await RequestScene.StartAsync(RequestScene.FullProfile(), guideSeen: screen != "InstructionCard");
        var release = new TaskCompletionSource();
        // Disposal runs in reverse order of declaration, so the held reply is let go before the
        // scene stops its shop. Declared above the scene, it would come too late.
        using var released = new ReleaseOnDispose(release);
        scene.Shop.Server.Script("POST", "/api/shop/user-message/", new ShopReply(201, "{}") { Hold = release.Task });
        Localization.ChangeLanguage(language);
        var inked = Open(scene, screen);
        using var pixels = RenderedFrame.Capture(scene.Window);
        if (!string.IsNullOrEmpty(Folder))
        {
            Directory.CreateDirectory(Folder);
            RenderedFrame.Save(scene.Window, Path.Combine(Folder, $"{screen}-{language}.png"));
        }

        var window = new Rect(0, 0, 1280, 720);
        foreach (var element in inked)
        {
            var bounds = RenderedFrame.Bounds(element, scene.Window);
            Assert.True(window.Contains(bounds), $"{element.Name ?? element.GetType().Name} {bounds} outside the window");
            Assert.True(RenderedFrame.HasInk(pixels, bounds), $"{element.Name ?? element.GetType().Name} draws nothing");
        }
    }

    /// <summary>
    /// The last string is the exact text expected: plain text at the limit is shown whole, while
    /// the JSON comment of 61,440 characters gives way to a short error.
    /// </summary>
    public static TheoryData<string, string, string, string> Refusals => new()
    {
        // what, content type, body, the form's error line
        { "as long as a message, in Chinese, in as many lines", "text/plain; charset=utf-8", LongestShown, LongestShown },
        { "a JSON body of 60 KB", "application/json", $$"""{"comment":["{{new string('x', 60 * 1024)}}"]}""", "Error!" },
    };

    [AvaloniaTheory]
    [MemberData(nameof(Refusals))]
    public async Task A_refusal_the_form_shows_stays_inside_the_window(string what, string type, string body, string label)
    {
        await using var scene = await RequestScene.StartAsync(RequestScene.FullProfile());
        scene.Shop.Server.Script("POST", "/api/shop/user-message/", new ShopReply(400, body, ContentType: type));
        ViewsController.OpenPlaceOrderPopup(ModelJson.Read<List<WheelDisk>>("""[{"id":3,"name":"Korvalt KF-2"}]""")![0]);
        scene.Settle();
        var error = scene.Element<TextBlock>("PlaceOrder", "ErrorLabel");

        scene.Click(scene.Element<Control>("PlaceOrder", "SendButton"));
        Assert.True(scene.RunUntil(() => RequestScene.Shown(error)));
        scene.Settle();

        // The button is measured too, since a long error text could push it out of the window
        // while the label itself still fits.
        foreach (var element in new[] { error, scene.Element<Control>("PlaceOrder", "SendButton") })
        {
            var bounds = RenderedFrame.Bounds(element, scene.Window);
            Assert.True(new Rect(0, 0, 1280, 720).Contains(bounds), $"{what}: {element.Name} {bounds} outside the window");
        }

        Assert.Equal(label, error.Text);
    }

    /// <summary>
    /// Each line is one character short of its share, which leaves room for the line breaks. With
    /// limits of 200 characters and 4 lines, say, that gives 4 × 49 + 3 = 199 characters, so the
    /// character limit isn't passed.
    /// </summary>
    private static string LongestShown =>
        string.Join("\n", Enumerable.Range(0, ShopAnswer.MAX_MESSAGE_LINES).Select(_ => new string('订', (ShopAnswer.MAX_MESSAGE_CHARS / ShopAnswer.MAX_MESSAGE_LINES) - 1)));

    private static List<Control> Open(RequestScene scene, string screen)
    {
        Control E(string name) => scene.Element<Control>(screen == "Sending" ? "PlaceOrder" : screen, name);
        switch (screen)
        {
            case "PlaceOrder":
                ViewsController.OpenPlaceOrderPopup(ModelJson.Read<List<WheelDisk>>("""[{"id":3,"name":"Korvalt KF-2"}]""")![0]);
                return [E("Name"), E("PhoneNumber"), E("Email"), E("SendButton")];
            case "Sending":
                ViewsController.OpenPlaceOrderPopup(ModelJson.Read<List<WheelDisk>>("""[{"id":3,"name":"Korvalt KF-2"}]""")![0]);
                scene.Click(E("SendButton"));
                // A request counted by the server means the form has sent; the reply is still
                // held, so the loader is there to be drawn.
                Assert.True(scene.RunUntil(() => scene.Shop.Server.Requests.Count > 0));
                scene.Scope.Advance(TimeSpan.FromSeconds(0.7));
                return [E("SendButton"), E("LoaderCircles")];
            case "PersonalDesignView":
                ViewsController.Open(PopupType.PERSONAL_DESIGN);
                scene.Settle();
                // Sent with no comment typed, to bring up the error line. The scripted reply is
                // held, so that text can't be the shop's answer.
                scene.Click(E("SendButton"));
                return [E("Name"), E("Comment"), E("UploadButton"), E("ErrorLabel"), E("SendButton")];
            case "InstructionCard":
                scene.Click(E("NextButton"));
                return [E("Image"), E("InfoText"), E("DotsContainer"), E("NextButton")];
            // CompanyInfo lands here, and so would a misspelt or new case name, which needs a
            // branch of its own.
            default:
                ViewsController.Open(ViewType.ABOUT_COMPANY);
                return [E("Header"), E("Image"), E("InfoLabel"), E("ContactsLabel"), E("WebButton")];
        }
    }

    /// <summary>Lets a held reply go, so the shop can stop.</summary>
    private sealed class ReleaseOnDispose(TaskCompletionSource release) : IDisposable
    {
        public void Dispose() => release.TrySetResult();
    }
}
