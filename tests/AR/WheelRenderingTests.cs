using System.Numerics;
using AR;
using Avalonia.Headless.XUnit;
using Engine.Graphics;
using Engine.Runtime;
using Engine.Services;
using KorvaltAR.Tests.Support;
using MainScene.Initializers;
using SkiaSharp;
using Views;
using static AR.WheelCustomizer;
using LogLevel = Engine.Runtime.LogLevel;

namespace KorvaltAR.Tests.AR;

/// <summary>
/// The wheel placed on the sample car as "View in AR" on a disc with a model shows it, drawn by the 3D view
/// off screen on Mesa's GL; the frames are kept under /tmp for a look by eye.
/// </summary>
[Trait("Category", "GL")]
public sealed class WheelRenderingTests
{
    [AvaloniaFact]
    public void The_placed_wheel_is_drawn_over_the_found_wheel_and_shows_a_colour_and_a_size_change()
    {
        using var rig = new ARSceneRig(loadScene: SceneNames.MainScene);
        using var gl = new GlRig(1280, 720);
        rig.ViewFirstDiscInAR();
        var camera = gl.Pixels();

        var wheel = PlaceWheelWithTheStartModel(rig);
        var placed = gl.Pixels();
        gl.SavePng("/tmp/scan-wheel-placed.png");

        // The wheel stands where the detector found the car's front wheel: the picture changes inside its
        // tyre (radius about 132 pixels, the car's wheel's) and stays as it was well outside it.
        var centre = ARSceneRig.WindowPoint(wheel.Transform.Position);
        Assert.InRange(centre.X, 872, 888);
        Assert.InRange(centre.Y, 550, 566);
        Assert.True(ChangedShare(camera, placed, gl, centre, 0, 110) > 0.6, $"{ChangedShare(camera, placed, gl, centre, 0, 110)} inside");
        Assert.True(ChangedShare(camera, placed, gl, centre, 175, 230) < 0.02, $"{ChangedShare(camera, placed, gl, centre, 175, 230)} outside");

        var customizer = WheelScene.Customizer;
        customizer.ChangeCustomizedPart(CustomizablePartType.DISC);
        customizer.CustomizeAllPartsAtOnce(true);
        customizer.ChangeColor(new RgbaColor(0.9f, 0.05f, 0.05f));
        rig.Scope.Frames(2);
        var red = gl.Pixels();
        gl.SavePng("/tmp/scan-wheel-red.png");
        Assert.True(RedShare(red, gl, centre, 0, 150) > RedShare(placed, gl, centre, 0, 150) + 0.2, $"{RedShare(red, gl, centre, 0, 150)} red");

        customizer.ChangeSize(24);
        rig.Scope.Frames(2);
        var larger = gl.Pixels();
        gl.SavePng("/tmp/scan-wheel-red-24-inch.png");

        // 24 inches: the tyre's outer edge moves from about 132 to about 147 pixels.
        Assert.True(ChangedShare(placed, larger, gl, centre, 136, 144) > 0.5, $"{ChangedShare(placed, larger, gl, centre, 136, 144)} ring");
        // The catalogue's scene may ask the shop, which isn't there; the wheel's own work logs no failure.
        Assert.DoesNotContain(rig.Scope.Log.Texts(LogLevel.Error), t => t.StartsWith("Wheel scan", StringComparison.Ordinal) || t.StartsWith("Changing the wheels", StringComparison.Ordinal) || t == "Load failed");
    }

    [AvaloniaFact]
    public void After_plus_the_second_wheel_is_drawn_on_the_picture_s_other_wheel_not_over_the_first()
    {
        var folder = Directory.CreateTempSubdirectory("korvaltar-two-wheels-");
        using var picture = WheelPictures.Draw(1280, 960, (1120, 560, 140), (412, 560, 140));
        using var rig = new ARSceneRig("picture", WheelPictures.Save(picture, folder.FullName), loadScene: SceneNames.MainScene);
        using var gl = new GlRig(1280, 720);
        rig.ViewFirstDiscInAR();
        folder.Delete(recursive: true);
        var camera = gl.Pixels();

        var first = WheelScene.PlaceWheel(rig);
        rig.Settle();
        rig.Click(ARSceneRig.Element<Avalonia.Controls.Button>("AddWheelButton"));
        var second = WheelScene.PlaceWheel(rig);
        Assert.True(WheelScene.RunUntil(rig, () => second.DiskMesh != WheelSceneAssets.Shared.DefaultDiskMesh && second.DiskMesh == first.DiskMesh));
        rig.Scope.Frames(2);
        var placed = gl.Pixels();
        gl.SavePng("/tmp/scan-second-wheel.png");

        // One 3D wheel on each of the picture's wheels (the picture shows 960 x 720 from x 160: they are at
        // x 469 and 1000, y 420).
        var shown = new[] { first, second }.Select(w => ARSceneRig.WindowPoint(w.Transform.Position)).OrderBy(p => p.X).ToList();
        Assert.True(Math.Abs(shown[0].X - 469) < 10 && Math.Abs(shown[1].X - 1000) < 10 && shown.All(p => Math.Abs(p.Y - 420) < 10), string.Join(" ", shown));
        Assert.All(shown, centre => Assert.True(ChangedShare(camera, placed, gl, centre, 0, 100) > 0.6, $"{ChangedShare(camera, placed, gl, centre, 0, 100)} at {centre}"));
        Assert.Contains(rig.Scope.Log.Texts(LogLevel.Info), t => t.EndsWith("> is on a placed wheel", StringComparison.Ordinal));
    }

    [AvaloniaFact]
    public void On_the_sample_car_the_placed_21_inch_wheel_shows_at_the_width_and_height_of_the_cars_own_wheel()
    {
        using var rig = new ARSceneRig(loadScene: SceneNames.MainScene);
        using var gl = new GlRig(1280, 720);
        rig.ViewFirstDiscInAR();
        var car = gl.Pixels();
        var wheel = PlaceWheelWithTheStartModel(rig);
        gl.SavePng(Path.Combine(Path.GetTempPath(), "sample-car-placed-wheel.png"));

        // The car's tyre is the darkest thing within 170 pixels of the found wheel's centre (clear of the windows
        // and the door's seam) in the column and the row through it; its blurred edge counts up to half way.
        var centre = ARSceneRig.WindowPoint(wheel.Transform.Position);
        var (x, y) = ((int)centre.X, (int)centre.Y);
        var tyreRows = Enumerable.Range(y - 170, 340).Where(row => row < gl.Height && Max(car, gl, x, row) < 100).ToList();
        var tyreColumns = Enumerable.Range(x - 170, 340).Where(column => Max(car, gl, column, y) < 100).ToList();
        var (carWidth, carHeight) = (tyreColumns.Max() - tyreColumns.Min(), tyreRows.Max() - tyreRows.Min());

        // The placed wheel alone, over a plain background in place of the camera picture.
        var camera = Camera.Main!;
        camera.GameObject.GetComponent<global::Engine.AR.ARCameraManager>()!.Enabled = false;
        camera.BackgroundColor = new RgbaColor(1, 0, 1);
        rig.Scope.Frames(2);
        var alone = gl.Pixels();
        bool IsWheel(int column, int row) => At(alone, gl, column, row) is var p && (255 - p.R) + p.G + (255 - p.B) > 255;
        var wheelRows = Enumerable.Range(0, gl.Height).Where(row => Enumerable.Range(0, gl.Width).Any(column => IsWheel(column, row))).ToList();
        var wheelColumns = Enumerable.Range(0, gl.Width).Where(column => Enumerable.Range(0, gl.Height).Any(row => IsWheel(column, row))).ToList();
        var (placedWidth, placedHeight) = (wheelColumns.Max() - wheelColumns.Min(), wheelRows.Max() - wheelRows.Min());

        Assert.InRange(carHeight, 250, 280);
        var sizes = $"the placed wheel is {placedWidth} x {placedHeight} pixels, the car's {carWidth} x {carHeight}";
        Assert.True(Math.Abs((placedWidth / (double)carWidth) - 1) < 0.05, sizes);
        Assert.True(Math.Abs((placedHeight / (double)carHeight) - 1) < 0.05, sizes);
        Assert.True(wheelRows.Min() > 0 && wheelRows.Max() < gl.Height - 1, $"the wheel spans window rows {wheelRows.Min()} to {wheelRows.Max()}");
    }

    public static TheoryData<string, int, int, int, int, int, int, int> PicturesAndWindows => new()
    {
        // picture width and height, its wheel's centre and radius in picture pixels, window width and height
        { "a 4:3 picture in a 16:9 window", 1280, 960, 840, 560, 200, 1280, 720 },
        { "a portrait picture in a landscape window", 744, 1052, 470, 700, 170, 1280, 720 },
        { "a landscape picture in a portrait window", 1280, 960, 840, 560, 200, 720, 1280 },
    };

    [AvaloniaTheory]
    [MemberData(nameof(PicturesAndWindows))]
    public void A_round_wheel_shows_round_in_the_view_and_its_photo_and_the_placed_wheel_stands_on_its_centre(
        string name, int pictureWidth, int pictureHeight, int x, int y, int radius, int width, int height)
    {
        var folder = Directory.CreateTempSubdirectory("korvaltar-fitted-picture-");
        using var picture = WheelPictures.Draw(pictureWidth, pictureHeight, (x, y, radius));
        using var rig = new ARSceneRig("picture", WheelPictures.Save(picture, folder.FullName), loadScene: SceneNames.MainScene, width: width, height: height);
        using var gl = new GlRig(width, height);
        rig.ViewFirstDiscInAR();
        folder.Delete(recursive: true);
        var camera = gl.Pixels();
        var look = $"/tmp/fitted-{pictureWidth}x{pictureHeight}-in-{width}x{height}";

        // The photo holds what the view shows: the picture whole, unstretched, the plain background beside it.
        using var photo = TakePhoto(rig, look + "-photo.png");
        Assert.Equal((width, height), (photo.Width, photo.Height));
        Assert.Equal(SKColors.Black, photo.GetPixel(2, 2));
        var (left, top, right, bottom) = TyreBounds(photo);
        var (drawnWidth, drawnHeight) = (right - left + 1, bottom - top + 1);
        Assert.True(Math.Abs((drawnWidth / (double)drawnHeight) - 1) < 0.02, $"{name}: the wheel is drawn {drawnWidth} x {drawnHeight}");

        var wheel = WheelScene.PlaceWheel(rig);
        rig.Scope.Frames(2);
        var placed = gl.Pixels();
        gl.SavePng(look + "-placed.png");

        // The placed wheel's centre, as the camera shows it, is the circle's, and the view draws it there.
        var centre = new Avalonia.Point((left + right) / 2.0, (top + bottom) / 2.0);
        var shown = ARSceneRig.WindowPoint(wheel.Transform.Position);
        Assert.True(Vector2.Distance(new Vector2((float)shown.X, (float)shown.Y), new Vector2((float)centre.X, (float)centre.Y)) < 5, $"{name}: the wheel stands at {shown}, the circle's centre is {centre}");
        var inside = ChangedShare(camera, placed, gl, centre, 0, drawnHeight * 3 / 10);
        Assert.True(inside > 0.6, $"{name}: {inside} of the circle's inside changed");
    }

    // A photo through the bottom buttons' photo controller, read back from the album (and kept for a look).
    private static SKBitmap TakePhoto(ARSceneRig rig, string copy)
    {
        var photo = ARSceneRig.Initializer.BottomButtonsPanel!.Photo;
        photo.TakeAndSavePhoto();
        Assert.True(rig.Scope.RunUntil(() => !photo.IsTakingScreenshot, 60));
        Assert.True(rig.Scope.RunUntil(() => ARSceneRig.Element<Avalonia.Controls.Control>("Root").IsVisible));
        var file = Assert.Single(Directory.GetFiles(Path.Combine(AppPaths.PicturesDirectory, PhotoViewController.ALBUM_NAME)));
        File.Copy(file, copy, overwrite: true);
        return SKBitmap.Decode(file);
    }

    // The box round the drawn tyre's dark grey (the plain background beside the picture is black).
    private static (int Left, int Top, int Right, int Bottom) TyreBounds(SKBitmap frame)
    {
        var (left, top, right, bottom) = (int.MaxValue, int.MaxValue, -1, -1);
        for (var row = 0; row < frame.Height; row++)
        {
            for (var column = 0; column < frame.Width; column++)
            {
                var pixel = frame.GetPixel(column, row);
                if (Math.Max(pixel.Red, Math.Max(pixel.Green, pixel.Blue)) is > 15 and < 70)
                {
                    (left, top, right, bottom) = (Math.Min(left, column), Math.Min(top, row), Math.Max(right, column), Math.Max(bottom, row));
                }
            }
        }

        Assert.True(right >= 0, "no tyre is drawn");
        return (left, top, right, bottom);
    }

    // The scan's wheel with the start product's disc on it, drawn.
    private static WheelView PlaceWheelWithTheStartModel(ARSceneRig rig)
    {
        var wheel = WheelScene.PlaceWheel(rig);
        var disc = (Models.MainModels.WheelDisk)ARSceneRig.Initializer.StartModel!;
        Assert.True(WheelScene.RunUntil(rig, () => WheelScene.Customizer.CurrentWheelDisk == disc && wheel.DiskMesh != WheelSceneAssets.Shared.DefaultDiskMesh));
        rig.Scope.Frames(2);
        return wheel;
    }

    private static (byte R, byte G, byte B) At(byte[] frame, GlRig gl, int x, int windowY)
    {
        var at = (((gl.Height - 1 - windowY) * gl.Width) + x) * 4;
        return (frame[at], frame[at + 1], frame[at + 2]);
    }

    private static int Max(byte[] frame, GlRig gl, int x, int windowY) => At(frame, gl, x, windowY) is var p ? Math.Max(p.R, Math.Max(p.G, p.B)) : 0;

    // Share of the pixels in the ring between two radii around a window point that differ between two frames.
    private static double ChangedShare(byte[] before, byte[] after, GlRig gl, Avalonia.Point centre, int inner, int outer) =>
        Share(gl, centre, inner, outer, at => Math.Abs(before[at] - after[at]) + Math.Abs(before[at + 1] - after[at + 1]) + Math.Abs(before[at + 2] - after[at + 2]) > 30);

    private static double RedShare(byte[] frame, GlRig gl, Avalonia.Point centre, int inner, int outer) =>
        Share(gl, centre, inner, outer, at => frame[at] > 2 * Math.Max(frame[at + 1], frame[at + 2]) + 20);

    private static double Share(GlRig gl, Avalonia.Point centre, int inner, int outer, Func<int, bool> counts)
    {
        var (all, hits) = (0, 0);
        for (var y = (int)centre.Y - outer; y <= (int)centre.Y + outer; y++)
        {
            for (var x = (int)centre.X - outer; x <= (int)centre.X + outer; x++)
            {
                var distance = Vector2.Distance(new Vector2(x, y), new Vector2((float)centre.X, (float)centre.Y));
                if (distance < inner || distance > outer || x < 0 || y < 0 || x >= gl.Width || y >= gl.Height)
                {
                    continue;
                }

                all++;
                hits += counts((((gl.Height - 1 - y) * gl.Width) + x) * 4) ? 1 : 0;
            }
        }

        return all == 0 ? 0 : (double)hits / all;
    }
}
