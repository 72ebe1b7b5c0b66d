using System.Runtime.InteropServices;
using Avalonia;
using Avalonia.Controls;
using Avalonia.Headless;
using Avalonia.Headless.XUnit;
using Avalonia.Media.Imaging;
using Avalonia.Platform;
using Avalonia.VisualTree;
using Languages;
using MainScene.Initializers;
using KorvaltAR.Tests.Support;
using Models;
using Views;

namespace KorvaltAR.Tests.Popups;

/// <summary>
/// Each shared popup drawn in the main window over a screen, in English and in Chinese. With
/// KORVALTAR_POPUP_FRAMES set to a folder the frames are kept there as PNG files, for a look by eye.
/// </summary>
public sealed class PopupRenderingTests
{
    /// <summary>
    /// Read once, when the class is initialized. Without the variable it is null and no picture is
    /// written.
    /// </summary>
    private static readonly string? Folder = Environment.GetEnvironmentVariable("KORVALTAR_POPUP_FRAMES");

    /// <summary>
    /// Four popups in two languages make eight cases. The names must match the switch in Open,
    /// whose default branch takes any other text.
    /// </summary>
    public static TheoryData<string, Localization.Language> Cases => new()
    {
        { "message", Localization.Language.EN },
        { "message", Localization.Language.CH },
        { "confirmation", Localization.Language.EN },
        { "confirmation", Localization.Language.CH },
        { "language", Localization.Language.EN },
        { "language", Localization.Language.CH },
        { "busy", Localization.Language.EN },
        { "busy", Localization.Language.CH },
    };

    [AvaloniaTheory]
    [MemberData(nameof(Cases))]
    public void A_popup_draws_its_card_over_the_dimmed_screen_with_its_texts_inside(string popup, Localization.Language language)
    {
        using var scene = new PopupScene();
        scene.ShowStandInScreen();
        // The language is set before the first capture, so both frames are drawn in the same one
        // and stay comparable.
        Localization.ChangeLanguage(language);
        var screenOnly = Capture(scene);
        var (root, texts) = Open(scene, popup);
        var frame = Capture(scene);
        if (!string.IsNullOrEmpty(Folder))
        {
            Directory.CreateDirectory(Folder);
            // One file for each case, such as message-EN.png, so the cases do not overwrite each
            // other.
            Save(scene, Path.Combine(Folder, $"{popup}-{language}.png"));
        }

        // The Border found under the popup's root is taken as the card, and the texts are measured
        // against it.
        var card = global::UI.ElementExtensions.Query<Border>(root, null)!;
        var cardBounds = Bounds(card, scene.Window);
        Assert.True(cardBounds.Width >= 96 && cardBounds.Height >= 96, $"card {cardBounds}");
        // The limits are the window's width and height as set in PopupScene. Change them together.
        Assert.True(cardBounds.Right <= 1280 && cardBounds.Bottom <= 720);

        // The backdrop dims the screen outside the card.
        var outside = new PixelPoint(20, 700);
        // The point lies near the lower left corner, away from the card. The margin of 5 keeps a
        // tiny difference from passing: a brightness of 200 must drop below 195.
        Assert.True(Brightness(frame, outside) < Brightness(screenOnly, outside) - 5);

        foreach (var text in texts)
        {
            var bounds = Bounds(text, scene.Window);
            // Containment is checked on the whole control, so a longer translation that pushes a
            // button past the card's edge fails.
            Assert.True(cardBounds.Contains(bounds), $"{text.Name ?? text.GetType().Name} {bounds} outside the card {cardBounds}");
            Assert.True(bounds.Height >= 16, $"{text.Name} is too small to read");
            Assert.True(HasInk(frame, bounds), $"{text.Name} draws nothing");
        }
    }

    /// <summary>
    /// Opens the named popup and returns its root with the controls that must be readable. The
    /// lookups come after the opening, so they see the popup as shown.
    /// </summary>
    private static (Control Root, List<Control> Texts) Open(PopupScene scene, string popup)
    {
        switch (popup)
        {
            case "message":
                ViewsController.OpenMessage(Messages.ServiceUnavailable);
                return (scene.Element<Control>("MessagePopup", "MessagePopup"), [scene.Element<TextBlock>("MessagePopup", "Message"), scene.Element<Button>("MessagePopup", "OkButton")]);
            case "confirmation":
                ViewsController.Open(new ConfirmationModel(Messages.PleaseMakeChangesToContinue, Messages.Continue, Messages.No));
                return (scene.Element<Control>("ConfirmationPopup", "ConfirmationPopup"),
                    [scene.Element<TextBlock>("ConfirmationPopup", "Message"), scene.Element<Button>("ConfirmationPopup", "YesButton"), scene.Element<Button>("ConfirmationPopup", "NoButton"), scene.Element<Button>("ConfirmationPopup", "ReturnButton")]);
            case "language":
                ViewsController.OpenLanguageSelectPopup(_ => { });
                var container = scene.Element<Panel>("LanguageSelectPopup", "LanguagesContainer");
                // The children are read after the popup has opened, so the language choices
                // present at that moment are checked along with the return button.
                return (scene.Element<Control>("LanguageSelectPopup", "LanguageSelectPopup"), [.. container.Children, scene.Element<Button>("LanguageSelectPopup", "ReturnButton")]);
            default:
                // The busy panel is opened directly on the scene's loader and not through the
                // navigator.
                ViewsInitializer.Instance!._loaderPanel!.Open();
                scene.Scope.Frames(1, TimeSpan.Zero);
                // A frame with no elapsed time goes first, then 1.3 seconds pass, so the capture
                // shows the panel some way into its animation.
                scene.Scope.Advance(TimeSpan.FromSeconds(1.3));
                return (scene.Element<Control>("LoaderPanel", "LoaderPanel"), [scene.Element<Control>("LoaderPanel", "LoaderCircles")]);
        }
    }

    private static WriteableBitmap Capture(PopupScene scene) => RenderedFrame.Capture(scene.Window);

    private static void Save(PopupScene scene, string path) => RenderedFrame.Save(scene.Window, path);

    private static Rect Bounds(Control control, Window window) => RenderedFrame.Bounds(control, window);

    private static int Brightness(WriteableBitmap bitmap, PixelPoint point) => RenderedFrame.Brightness(bitmap, point);

    private static bool HasInk(WriteableBitmap bitmap, Rect bounds) => RenderedFrame.HasInk(bitmap, bounds);
}
