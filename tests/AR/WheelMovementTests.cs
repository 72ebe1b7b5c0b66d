/*
 * Drives wheel selection and dragging with simulated mouse touches on a headless window and checks
 * where the wheels end up. Each test builds a scene with PlacedScene, adds wheels to it, and then
 * presses, moves and releases through the rig's window. Frames must run after an input before its
 * effect on the scene is checked. World positions become window points through ARSceneRig, and
 * expected positions share one depth, so a drag changes only x and y.
 */
using System.Numerics;
using Avalonia;
using Avalonia.Controls;
using Avalonia.Headless;
using Avalonia.Headless.XUnit;
using Avalonia.Input;
using Avalonia.VisualTree;
using Engine.Physics;
using Engine.Runtime;
using PlacementObject = global::AR.PlacementObject;

namespace KorvaltAR.Tests.AR;

public sealed class WheelMovementTests
{
    /// <summary>
    /// Depth of each wheel and drag target; it has to match the detected plane, because AssertAt
    /// checks z too.
    /// </summary>
    private const float PlaneDistance = 1.5f;

    [AvaloniaFact]
    public void A_touch_on_a_wheel_selects_it_alone_and_drags_only_it_along_the_plane_until_the_touch_ends()
    {
        using var rig = PlacedScene();
        var a = Wheel(new Vector3(0, 0, PlaneDistance));
        var b = Wheel(new Vector3(0.4f, 0, PlaneDistance));
        // Selected beforehand, so the later check proves that touching the other wheel clears it.
        b.IsSelected = true;

        Drag(rig, a.Transform.Position, new Vector3(-0.3f, 0.1f, PlaneDistance), release: false);
        Assert.True(a.IsSelected);
        Assert.False(b.IsSelected);
        AssertAt(new Vector3(-0.3f, 0.1f, PlaneDistance), a);
        AssertAt(new Vector3(0.4f, 0, PlaneDistance), b);
        Assert.True(rig.Scope.Log.Contains(LogLevel.Info, "hit tire"));

        // Released where the wheel now stands, so letting go adds no further movement.
        rig.Window.MouseUp(ARSceneRig.WindowPoint(a.Transform.Position), MouseButton.Left);
        rig.Scope.Frames();
        Assert.False(a.IsSelected);

        // A touch that begins on empty space drags no released wheel.
        Drag(rig, new Vector3(0.2f, -0.25f, PlaneDistance), new Vector3(0.1f, 0.2f, PlaneDistance));
        AssertAt(new Vector3(-0.3f, 0.1f, PlaneDistance), a);
        AssertAt(new Vector3(0.4f, 0, PlaneDistance), b);
    }

    [AvaloniaFact]
    public void A_cancelled_touch_keeps_its_wheel_selected_and_the_next_touch_on_empty_space_drags_it()
    {
        using var rig = PlacedScene();
        var wheel = Wheel(new Vector3(0, 0, PlaneDistance));
        var start = ARSceneRig.WindowPoint(wheel.Transform.Position);
        rig.Window.MouseDown(start, MouseButton.Left);
        rig.Scope.Frames();
        Assert.True(wheel.IsSelected);

        // The cancel goes straight to the input layer, whose y runs upwards: window y 100 becomes
        // 620 in the 720 high window.
        Input.PointerUp(0, new Vector2((float)start.X, (float)(720 - start.Y)), canceled: true);
        rig.Scope.Frames();
        // The window's own button is still down after that cancel; it must come up before Drag can
        // press again.
        rig.Window.MouseUp(start, MouseButton.Left);

        Assert.True(wheel.IsSelected);
        // Starts 0.3 to the right of the wheel's centre, outside its box. The wheel lands on the
        // touch's end point; shifting it by the touch's travel would give x -0.5.
        Drag(rig, new Vector3(0.3f, 0.2f, PlaneDistance), new Vector3(-0.2f, 0.2f, PlaneDistance));
        AssertAt(new Vector3(-0.2f, 0.2f, PlaneDistance), wheel);

        // That touch ended: the wheel is let go.
        Assert.False(wheel.IsSelected);
        Drag(rig, new Vector3(0.3f, -0.2f, PlaneDistance), new Vector3(0.1f, -0.1f, PlaneDistance));
        AssertAt(new Vector3(-0.2f, 0.2f, PlaneDistance), wheel);
    }

    [AvaloniaFact]
    public void A_touch_that_begins_on_a_control_selects_and_moves_nothing_for_its_whole_life()
    {
        using var rig = PlacedScene();
        var card = ARSceneRig.Element<Control>("Tutorial").GetVisualDescendants().OfType<Border>().First(b => b.Classes.Contains("ar-card"));
        var onCard = card.TranslatePoint(new Point(card.Bounds.Width / 2, 10), rig.Window)!.Value;
        // Placed behind the card, where a touch that went through the control would hit it.
        var under = Wheel(ARSceneRig.WorldPoint(onCard, PlaneDistance));
        var selected = Wheel(new Vector3(0.3f, 0.2f, PlaneDistance));

        // The wheel of the last touch, selected again from elsewhere.
        Drag(rig, selected.Transform.Position, selected.Transform.Position);
        selected.IsSelected = true;
        var away = ARSceneRig.WorldPoint(new Point(300, 200), PlaneDistance);

        rig.Window.MouseDown(onCard, MouseButton.Left);
        rig.Scope.Frames();
        for (var step = 1; step <= 4; step++)
        {
            rig.Window.MouseMove(Lerp(onCard, new Point(300, 200), step / 4.0));
            rig.Scope.Frames();
        }

        rig.Window.MouseUp(new Point(300, 200), MouseButton.Left);
        rig.Scope.Frames();

        Assert.Contains(rig.Scope.Log.Texts(LogLevel.Info), t => t.EndsWith(" is over UI", StringComparison.Ordinal));
        Assert.False(under.IsSelected);
        // Guards the next check: had the drag's end shared the wheel's x, an unmoved wheel would
        // prove less.
        Assert.NotEqual(away.X, selected.Transform.Position.X, 2);
        AssertAt(new Vector3(0.3f, 0.2f, PlaneDistance), selected);
    }

    // The AR scene with its plane detected in front of the camera, at the AR setting's distance: a picture of
    // the user's keeps it, where the sample car would bring its own.
    private static ARSceneRig PlacedScene()
    {
        var rig = new ARSceneRig("picture", WheelPictures.SamplePicturePath);
        rig.Scope.Frames(3);
        return rig;
    }

    /// <summary>
    /// The collider gives touches something to hit: 0.1 to each side of the centre, so wheels at x
    /// 0 and 0.4 don't overlap.
    /// </summary>
    private static PlacementObject Wheel(Vector3 position)
    {
        var wheel = new GameObject("Wheel");
        wheel.Transform.Position = position;
        wheel.AddComponent(new BoxCollider { Size = new Vector3(0.2f, 0.2f, 0.2f) });
        return wheel.AddComponent(new PlacementObject());
    }

    /// <summary>
    /// Runs frames after each event, so the scene sees the press, the moves at 1/3, 2/3 and the
    /// full way, and the release separately. Without release the touch stays down, and the caller
    /// has to end it.
    /// </summary>
    private static void Drag(ARSceneRig rig, Vector3 from, Vector3 to, bool release = true)
    {
        var start = ARSceneRig.WindowPoint(from);
        var end = ARSceneRig.WindowPoint(to);
        rig.Window.MouseDown(start, MouseButton.Left);
        rig.Scope.Frames();
        for (var step = 1; step <= 3; step++)
        {
            rig.Window.MouseMove(Lerp(start, end, step / 3.0));
            rig.Scope.Frames();
        }

        if (release)
        {
            rig.Window.MouseUp(end, MouseButton.Left);
            rig.Scope.Frames();
        }
    }

    private static Point Lerp(Point a, Point b, double t) => new(a.X + ((b.X - a.X) * t), a.Y + ((b.Y - a.Y) * t));

    /// <summary>
    /// Compares to two decimals, which absorbs small conversion errors: -0.302 passes for -0.3,
    /// -0.32 doesn't.
    /// </summary>
    private static void AssertAt(Vector3 expected, PlacementObject wheel)
    {
        Assert.Equal(expected.X, wheel.Transform.Position.X, 2);
        Assert.Equal(expected.Y, wheel.Transform.Position.Y, 2);
        Assert.Equal(expected.Z, wheel.Transform.Position.Z, 2);
    }
}
