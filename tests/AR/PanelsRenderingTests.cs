using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using AR;
using Engine.Graphics;
using Engine.Runtime;
using Engine.Services;
using KorvaltAR.Tests.Support;
using Languages;
using MainScene.Initializers;
using SkiaSharp;
using Views;
using static AR.WheelCustomizer;

namespace KorvaltAR.Tests.AR;

/// <summary>
/// The AR panels over the 3D view as the window shows them, and a photo taken of it. The frames are kept under
/// /tmp for a look by eye.
/// </summary>
[Trait("Category", "GL")]
public sealed class PanelsRenderingTests
{
    [AvaloniaFact]
    public void A_photo_holds_the_3D_view_without_the_panels_or_the_shutter()
    {
        // "View in AR" on the first disc, and the scan's wheel placed on the car: the panels come with it.
        using var rig = new ARSceneRig(loadScene: SceneNames.MainScene);
        using var gl = new GlRig(1280, 720);
        rig.ViewFirstDiscInAR();
        var wheel = WheelScene.PlaceWheel(rig);
        // The wheel carries a default disc mesh until the chosen one is loaded. Waiting for the
        // change keeps the wheel from turning into another one between the reference frames and
        // the photo.
        Assert.True(WheelScene.RunUntil(rig, () => wheel.DiskMesh != WheelSceneAssets.Shared.DefaultDiskMesh));
        // Opens the colour screen, one of the three elements looked for in the pictures below.
        rig.Click(ARSceneRig.Initializer.BottomButtonsPanel!.View.ChangeColorButton!);
        rig.Scope.Advance(TimeSpan.FromSeconds(0.6));
        rig.Settle();
        using var withPanels = WindowComposite.Of(gl, rig.Window);
        WindowComposite.Save(withPanels, "/tmp/panels-before-photo.png");
        // The view alone is the reference for both comparisons, so it is taken in the same settled
        // state as the frame with the panels.
        var view = WindowComposite.View(gl);

        rig.Click(ARSceneRig.Initializer.BottomButtonsPanel!.View.TakePhotoButton!);
        var album = Path.Combine(AppPaths.PicturesDirectory, PhotoViewController.ALBUM_NAME);
        // The file and the return of the interface are awaited together, because the shot runs
        // over several frames after the click.
        Assert.True(rig.Scope.RunUntil(() => Directory.Exists(album) && Directory.GetFiles(album).Length == 1 && ARSceneRig.Element<Control>("Root").IsVisible));
        var file = Directory.GetFiles(album).Single();
        using var photo = SKBitmap.Decode(file);
        File.Copy(file, "/tmp/panels-photo.png", overwrite: true);

        // The sizes must match, as the loops below use the same x and y in all three pictures.
        Assert.Equal((1280, 720), (photo.Width, photo.Height));

        // Where the photo button, the colour screen and the model list's tab are drawn, the photo shows the view.
        foreach (var element in new[] { "TakePhotoButton", "ColorCustomizationPanel", "OpenCloseButton" })
        {
            var bounds = RenderedFrame.Bounds(ARSceneRig.Element<Control>(element), rig.Window);
            var (x, y) = ((int)bounds.Center.X, (int)bounds.Center.Y);
            // More than 40 apart proves that the element really covers the view at its centre.
            // Without this, the next check would also pass for an element that was never drawn.
            Assert.True(Distance(withPanels.GetPixel(x, y), view.GetPixel(x, y)) > 40, $"{element} isn't drawn at {x},{y}");
            // Up to 6 levels per channel are allowed between photo and view, so small rendering
            // differences don't fail the test.
            Assert.True(Distance(photo.GetPixel(x, y), view.GetPixel(x, y)) <= 6, $"{element}: {photo.GetPixel(x, y)} against {view.GetPixel(x, y)}");
        }

        // And nowhere the shutter's white: the whole photo is the view.
        Assert.True(MeanDistance(photo, view) < 2, $"{MeanDistance(photo, view)}");
    }

    [AvaloniaTheory]
    [InlineData(Localization.Language.EN, "Wheels", "Gloss")]
    [InlineData(Localization.Language.RU, "Диски", "Глянцевый")]
    public void The_panels_drawn_over_the_camera_picture(Localization.Language language, string wheels, string gloss)
    {
        using var rig = new ARSceneRig();
        using var gl = new GlRig(1280, 720);
        // The language changes after the scene is loaded, so the titles have to follow a change at
        // run time.
        Localization.ChangeLanguage(language);
        ShowCustomising(rig);
        var panel = ARSceneRig.Initializer.LeftSlidingPanel!;
        // Going to the brakes and back sets the disc category again under the new language.
        panel.SetCategory(CustomizablePartType.BRAKE_SYSTEM);
        panel.SetCategory(CustomizablePartType.DISC);
        panel.Open();
        ViewsController.Open(ViewType.COLOR_CUSTOMIZATION);
        ARSceneRig.Initializer.RightSlidingPanel!.ColorCustomization.SetMaterialType(CustomizableMaterialType.GLOSS);
        rig.Scope.Advance(TimeSpan.FromSeconds(0.6));
        rig.Settle();
        Assert.Equal(wheels, ARSceneRig.Element<TextBlock>("CategoryTitle").Text);
        Assert.Equal(gloss, ARSceneRig.Element<TextBlock>("MaterialTitle").Text);
        using (var colour = WindowComposite.Of(gl, rig.Window))
        {
            WindowComposite.Save(colour, $"/tmp/panels-list-and-colour-{language}.png");
            // The Text property would match even if no letter were painted, so the captured window
            // is searched for drawn pixels within the title's bounds.
            Assert.True(RenderedFrame.HasInk(RenderedFrame.Capture(rig.Window), RenderedFrame.Bounds(ARSceneRig.Element<Control>("CategoryTitle"), rig.Window)));
        }

        panel.SetCategory(CustomizablePartType.BRAKE_SYSTEM);
        ViewsController.Open(ViewType.SIZE_CUSTOMIZATION);
        rig.Scope.Advance(TimeSpan.FromSeconds(0.6));
        rig.Settle();
        using (var size = WindowComposite.Of(gl, rig.Window))
        {
            WindowComposite.Save(size, $"/tmp/panels-brakes-and-size-{language}.png");
        }

        // The photo's message after a save, the panels slid out.
        panel.Close();
        ARSceneRig.Initializer.RightSlidingPanel!.Close();
        // The callback is called directly, so the message appears without a photo being taken or a
        // file standing at that path.
        ARSceneRig.Initializer.BottomButtonsPanel!.Photo.ProcessPhotoSavedCallback(true, "/tmp/x.png");
        // 0.8 seconds is past the panels' slide and the message's half-second fade in, yet within
        // the time the message is held.
        rig.Scope.Advance(TimeSpan.FromSeconds(0.8));
        rig.Settle();
        using var closed = WindowComposite.Of(gl, rig.Window);
        WindowComposite.Save(closed, $"/tmp/panels-closed-with-message-{language}.png");
    }

    [AvaloniaFact]
    public void The_size_panel_shows_the_size_of_the_drawn_wheel()
    {
        // "View in AR" on the first disc (18 to 22 inches), its wheel placed on the car, the size screen opened.
        using var rig = new ARSceneRig(loadScene: SceneNames.MainScene);
        using var gl = new GlRig(1280, 720);
        rig.ViewFirstDiscInAR();
        var wheel = WheelScene.PlaceWheel(rig);
        Assert.True(WheelScene.RunUntil(rig, () => wheel.DiskMesh != WheelSceneAssets.Shared.DefaultDiskMesh));
        rig.Click(ARSceneRig.Initializer.BottomButtonsPanel!.View.ChangeSizeButton!);
        rig.Scope.Advance(TimeSpan.FromSeconds(0.6));
        rig.Settle();
        var label = ARSceneRig.Element<TextBlock>("SliderValueText");

        // The wheel drawn over a plain background in place of the camera picture, so that its own edge shows.
        var view = Camera.Main!;
        view.GameObject.GetComponent<global::Engine.AR.ARCameraManager>()!.Enabled = false;
        view.BackgroundColor = new RgbaColor(1, 0, 1);
        rig.Scope.Frames(2);

        // Shown at the start, then after a move: the label, the disc's scale and the tyre's drawn edge agree.
        var heights = new List<(float Tyre, int Height)>();
        foreach (var move in new int?[] { null, 18 })
        {
            if (move is { } size)
            {
                ARSceneRig.Element<global::Engine.UI.IntegerSlider>("SizeSlider").Value = size;
                rig.Scope.Frames(2);
                rig.Settle();
            }

            var shown = int.Parse(label.Text!, System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal(move ?? 21, shown);
            Assert.Equal((WheelCustomizer.INCH_TO_METER_MULTIPLIER * shown) + WheelView.DiskRimOffset, wheel.DiskTransform.LocalScale.X, 4);
            Assert.True(RenderedFrame.HasInk(RenderedFrame.Capture(rig.Window), RenderedFrame.Bounds(label, rig.Window)));
            using (var frame = WindowComposite.Of(gl, rig.Window))
            {
                WindowComposite.Save(frame, $"/tmp/size-panel-{shown}.png");
            }

            heights.Add((wheel.RimTransform.LocalScale.X, DrawnHeight(gl.Pixels(), gl)));
        }

        // The drawn tyre shrinks with its scale: 21 inches about as high as the sample car's own wheel (261 pixels).
        Assert.InRange(heights[0].Height, 250, 290);
        Assert.Equal(heights[1].Tyre / heights[0].Tyre, heights[1].Height / (float)heights[0].Height, 0.03f);
    }

    /// <summary>How many window rows the 3D view's drawing covers over its plain magenta background.</summary>
    private static int DrawnHeight(byte[] frame, GlRig gl)
    {
        var rows = Enumerable.Range(0, gl.Height)
            .Where(y => Enumerable.Range(0, gl.Width).Any(x => (((gl.Height - 1 - y) * gl.Width) + x) * 4 is var at
                && (255 - frame[at]) + frame[at + 1] + (255 - frame[at + 2]) > 40))
            .ToList();
        return rows.Max() - rows.Min();
    }

    /// <summary>As after the first wheel: the panels shown, the cover gone, the tutorial closed.</summary>
    private static void ShowCustomising(ARSceneRig rig)
    {
        rig.Scope.Frames(3);
        ARSceneRig.Initializer.OnWheelSpawned(1);
        ARSceneRig.Initializer.SetEnabledPanels(true);
        rig.Scope.Advance(TimeSpan.FromSeconds(0.6));
        rig.Settle();
    }

    /// <summary>
    /// The largest difference of the three colour channels, with alpha left out. (10, 20, 30)
    /// against (12, 15, 30) gives 5.
    /// </summary>
    private static int Distance(SKColor a, SKColor b) => Math.Max(Math.Abs(a.Red - b.Red), Math.Max(Math.Abs(a.Green - b.Green), Math.Abs(a.Blue - b.Blue)));

    private static double MeanDistance(SKBitmap a, SKBitmap b)
    {
        // One read of each picture rather than a native call a pixel.
        var (first, second) = (a.Pixels, b.Pixels);
        long sum = 0;
        var count = 0;
        for (var y = 0; y < a.Height; y += 4)
        {
            for (var x = 0; x < a.Width; x += 4)
            {
                sum += Distance(first[(y * a.Width) + x], second[(y * b.Width) + x]);
                count++;
            }
        }

        return (double)sum / count;
    }
}
