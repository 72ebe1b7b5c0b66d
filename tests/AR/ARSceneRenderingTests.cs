using System.Runtime.InteropServices;
using Avalonia;
using Avalonia.Controls;
using Avalonia.Headless;
using Avalonia.Headless.XUnit;
using Avalonia.Media;
using Avalonia.Media.Imaging;
using Avalonia.Platform;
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

        // What a catalogue row stores before its card opens, then the card's button.
        SettingsStore.SetString("SelectedModelType", "WheelDisk");
        SettingsStore.SetInt("SelectedModelIndex", 0);
        SceneManager.LoadScene(SceneNames.AR);
        rig.Scope.Frames(3);
        rig.Settle();

        Assert.Equal(hint, ARSceneRig.Element<TextBlock>("ProcessLabel").Text);
        using var frame = Composite(gl, rig.Window);
        Save(frame, $"/tmp/arscene-view-in-ar-{language}.png");

        // The sample's sky (top left) and road (bottom left) show through; the tutorial's dark card sits at the top.
        Assert.True(Near(frame.GetPixel(40, 40), new SKColor(214, 226, 236)), $"{frame.GetPixel(40, 40)}");
        Assert.True(Near(frame.GetPixel(40, 712), new SKColor(172, 176, 176), 20), $"{frame.GetPixel(40, 712)}");
        var card = frame.GetPixel(380, 40);
        Assert.True(card.Red < 90 && card.Green < 90 && card.Blue < 90, $"{card}");
    }

    private static bool Near(SKColor pixel, SKColor expected, int tolerance = 12) =>
        Math.Abs(pixel.Red - expected.Red) <= tolerance && Math.Abs(pixel.Green - expected.Green) <= tolerance && Math.Abs(pixel.Blue - expected.Blue) <= tolerance;

    // The UI's frame over the 3D view's, by the UI's alpha, as the window puts the documents over the view.
    internal static SKBitmap Composite(GlRig gl, Window window)
    {
        var view = gl.Pixels();
        using var ui = window.CaptureRenderedFrame()!;
        var size = ui.PixelSize;
        var uiPixels = new byte[size.Width * size.Height * 4];
        var pinned = GCHandle.Alloc(uiPixels, GCHandleType.Pinned);
        try
        {
            ui.CopyPixels(new PixelRect(size), pinned.AddrOfPinnedObject(), uiPixels.Length, size.Width * 4);
        }
        finally
        {
            pinned.Free();
        }

        var bgra = ui.Format == PixelFormat.Bgra8888;
        var frame = new SKBitmap(size.Width, size.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        for (var y = 0; y < size.Height; y++)
        {
            for (var x = 0; x < size.Width; x++)
            {
                // The UI is premultiplied, top row first; the view is RGBA, bottom row first.
                var u = ((y * size.Width) + x) * 4;
                var v = (((gl.Height - 1 - y) * gl.Width) + x) * 4;
                var alpha = uiPixels[u + 3];
                byte Blend(byte premultipliedUi, byte viewValue) => (byte)Math.Min(255, premultipliedUi + (viewValue * (255 - alpha) / 255));
                var (red, blue) = bgra ? (uiPixels[u + 2], uiPixels[u]) : (uiPixels[u], uiPixels[u + 2]);
                frame.SetPixel(x, y, new SKColor(Blend(red, view[v]), Blend(uiPixels[u + 1], view[v + 1]), Blend(blue, view[v + 2])));
            }
        }

        return frame;
    }

    internal static void Save(SKBitmap frame, string path)
    {
        using var data = frame.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(path, data.ToArray());
    }
}
