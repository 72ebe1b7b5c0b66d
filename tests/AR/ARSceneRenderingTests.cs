using Avalonia;
using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using Avalonia.Media;
using Avalonia.Media.Imaging;
using Engine.Runtime;
using Engine.Services;
using KorvaltAR.Tests.Support;
using Languages;
using MainScene.Initializers;
using SkiaSharp;

namespace KorvaltAR.Tests.AR;

/// <summary>
/// The AR scene entered from the catalogue as the card's "View in AR" enters it, drawn as the window shows it:
/// the 3D view (camera picture, off screen on Mesa's GL) under the UI documents. The frames are kept under
/// /tmp for a look by eye.
/// </summary>
[Trait("Category", "GL")]
public sealed class ARSceneRenderingTests
{
    [AvaloniaTheory]
    [InlineData(Localization.Language.EN, "Searching for surface")]
    [InlineData(Localization.Language.RU, "Ищем поверхность")]
    public void View_in_AR_shows_the_sample_picture_with_the_tutorial_after_the_first_image(Localization.Language language, string hint)
    {
        using var rig = new ARSceneRig(loadScene: SceneNames.MainScene);
        using var gl = new GlRig(1280, 720);
        Localization.ChangeLanguage(language);

        rig.ViewFirstDiscInAR();
        rig.Settle();

        Assert.Equal(hint, ARSceneRig.Element<TextBlock>("ProcessLabel").Text);
        using var frame = WindowComposite.Of(gl, rig.Window);
        WindowComposite.Save(frame, $"/tmp/arscene-view-in-ar-{language}.png");

        // The 4:3 sample shows whole, 960 x 720 from x 160: its sky (top left) and road (bottom left) show
        // through, with the plain background beside it; the tutorial's dark card sits at the top.
        Assert.True(Near(frame.GetPixel(200, 40), new SKColor(214, 226, 236)), $"{frame.GetPixel(200, 40)}");
        Assert.True(Near(frame.GetPixel(200, 712), new SKColor(172, 176, 176), 20), $"{frame.GetPixel(200, 712)}");
        Assert.Equal(SKColors.Black, frame.GetPixel(40, 40));
        var card = frame.GetPixel(380, 40);
        Assert.True(card.Red < 90 && card.Green < 90 && card.Blue < 90, $"{card}");
    }

    private static bool Near(SKColor pixel, SKColor expected, int tolerance = 12) =>
        Math.Abs(pixel.Red - expected.Red) <= tolerance && Math.Abs(pixel.Green - expected.Green) <= tolerance && Math.Abs(pixel.Blue - expected.Blue) <= tolerance;
}
