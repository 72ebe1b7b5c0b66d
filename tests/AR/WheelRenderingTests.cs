using System.Numerics;
using AR;
using Avalonia.Headless.XUnit;
using Engine.Graphics;
using Engine.Runtime;
using Engine.Services;
using KorvaltAR.Tests.Support;
using MainScene.Initializers;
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
        Assert.InRange(centre.X, 952, 968);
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

        // One 3D wheel on each of the picture's wheels (the picture fills the window: they show at y 420).
        var shown = new[] { first, second }.Select(w => ARSceneRig.WindowPoint(w.Transform.Position)).OrderBy(p => p.X).ToList();
        Assert.True(Math.Abs(shown[0].X - 412) < 10 && Math.Abs(shown[1].X - 1120) < 10 && shown.All(p => Math.Abs(p.Y - 420) < 10), string.Join(" ", shown));
        Assert.All(shown, centre => Assert.True(ChangedShare(camera, placed, gl, centre, 0, 100) > 0.6, $"{ChangedShare(camera, placed, gl, centre, 0, 100)} at {centre}"));
        Assert.Contains(rig.Scope.Log.Texts(LogLevel.Info), t => t.EndsWith("> is on a placed wheel", StringComparison.Ordinal));
    }

    [AvaloniaFact]
    public void On_the_sample_car_the_placed_21_inch_wheel_shows_at_the_size_of_the_cars_own_wheel_inside_the_view()
    {
        using var rig = new ARSceneRig(loadScene: SceneNames.MainScene);
        using var gl = new GlRig(1280, 720);
        rig.ViewFirstDiscInAR();
        var car = gl.Pixels();
        var wheel = PlaceWheelWithTheStartModel(rig);
        gl.SavePng(Path.Combine(Path.GetTempPath(), "sample-car-placed-wheel.png"));

        // The car's tyre is the darkest thing in the column through the found wheel's centre.
        var centre = ARSceneRig.WindowPoint(wheel.Transform.Position);
        var tyreRows = Enumerable.Range(0, gl.Height).Where(y => Max(car, gl, (int)centre.X, y) < 50).ToList();
        var carWheel = tyreRows.Max() - tyreRows.Min();

        // The placed wheel alone, over a plain background in place of the camera picture.
        var camera = Camera.Main!;
        camera.GameObject.GetComponent<global::Engine.AR.ARCameraManager>()!.Enabled = false;
        camera.BackgroundColor = new RgbaColor(1, 0, 1);
        rig.Scope.Frames(2);
        var alone = gl.Pixels();
        var wheelRows = Enumerable.Range(0, gl.Height)
            .Where(y => Enumerable.Range(0, gl.Width).Any(x => At(alone, gl, x, y) is var p && (255 - p.R) + p.G + (255 - p.B) > 40))
            .ToList();
        var placed = wheelRows.Max() - wheelRows.Min();

        Assert.InRange(carWheel, 250, 280);
        Assert.True(Math.Abs((placed / (double)carWheel) - 1) < 0.1, $"the placed wheel is {placed} pixels high, the car's {carWheel}");
        Assert.True(wheelRows.Min() > 0 && wheelRows.Max() < gl.Height - 1, $"the wheel spans window rows {wheelRows.Min()} to {wheelRows.Max()}");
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
