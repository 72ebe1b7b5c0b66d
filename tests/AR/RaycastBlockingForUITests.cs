/*
 * Tests the flag that says the pointer is on the interface, using a small document instead of the
 * AR scene. A press on a drawn control sets it for three seconds or until the release, and a
 * button click sets it for a tenth of a second. BlockingRig builds the controls, the window and
 * the tested object on the host of an EngineScope, so the scope is made first and, as using blocks
 * end in reverse, disposed last.
 */
using Avalonia;
using Avalonia.Controls;
using Avalonia.Headless;
using Avalonia.Headless.XUnit;
using Avalonia.Input;
using Avalonia.Media;
using Engine.Runtime;
using Engine.UI;
using KorvaltAR.Tests.Support;

namespace KorvaltAR.Tests.AR;

public sealed class RaycastBlockingForUITests
{
    [AvaloniaFact]
    public void A_press_on_a_control_holds_the_flag_three_seconds_and_a_release_clears_it_at_once()
    {
        using var scope = new EngineScope();
        using var rig = new BlockingRig(scope);

        rig.Window.MouseDown(rig.Inside(rig.Card), MouseButton.Left);
        Assert.True(rig.Blocking.IsPointerOverUI);
        // 2.9 seconds stay just inside the three-second limit, and the next 0.2 go past it. No
        // release is sent, so only the timer can clear the flag.
        scope.Advance(TimeSpan.FromSeconds(2.9));
        Assert.True(rig.Blocking.IsPointerOverUI);
        scope.Advance(TimeSpan.FromSeconds(0.2));
        Assert.False(rig.Blocking.IsPointerOverUI);

        rig.Window.MouseDown(rig.Inside(rig.Card), MouseButton.Left);
        rig.Window.MouseUp(rig.Inside(rig.Card), MouseButton.Left);
        Assert.False(rig.Blocking.IsPointerOverUI);

        // A press where nothing draws is no press on the UI.
        rig.Window.MouseDown(new Point(600, 400), MouseButton.Left);
        // The point lies inside the 800 by 600 window but outside the card of 200 by 120. Only the
        // bare grid and the overlay are there.
        Assert.False(rig.Blocking.IsPointerOverUI);
    }

    [AvaloniaFact]
    public void A_button_click_holds_the_flag_a_tenth_of_a_second_and_a_right_click_without_modifiers_clicks_too()
    {
        using var scope = new EngineScope();
        using var rig = new BlockingRig(scope);
        var clicks = 0;
        rig.Button.Click += (_, _) => clicks++;

        // Pressed by the keyboard: no pointer event comes with the click.
        rig.Button.Focus();
        // The key reaches the button because it was focused first. The click comes with the
        // release of the space key, so both events are sent.
        rig.Window.KeyPress(Key.Space, RawInputModifiers.None, PhysicalKey.Space, " ");
        rig.Window.KeyRelease(Key.Space, RawInputModifiers.None, PhysicalKey.Space, " ");
        Assert.Equal(1, clicks);
        Assert.True(rig.Blocking.IsPointerOverUI);
        // 150 milliseconds are past the tenth of a second, but far short of the three seconds that
        // a pointer press would hold.
        scope.Advance(TimeSpan.FromMilliseconds(150));
        Assert.False(rig.Blocking.IsPointerOverUI);

        var centre = rig.Inside(rig.Button);
        rig.Window.MouseDown(centre, MouseButton.Right);
        rig.Window.MouseUp(centre, MouseButton.Right);
        Assert.Equal(2, clicks);
        // With Control held, the same right click must not count, so the number stays at 2.
        rig.Window.MouseDown(centre, MouseButton.Right, RawInputModifiers.Control);
        rig.Window.MouseUp(centre, MouseButton.Right, RawInputModifiers.Control);
        Assert.Equal(2, clicks);
    }

    /// <summary>A document with a drawn card holding a button, under an overlay that the pointer passes through.</summary>
    private sealed class BlockingRig : IDisposable
    {
        public BlockingRig(EngineScope scope)
        {
            Card = new Border { Width = 200, Height = 120, Background = Brushes.White, HorizontalAlignment = Avalonia.Layout.HorizontalAlignment.Left, VerticalAlignment = Avalonia.Layout.VerticalAlignment.Top };
            Button = new Button { Content = "Ok", Width = 80, Height = 40 };
            Card.Child = Button;
            // A transparent brush would still catch the pointer in Avalonia. Only IsHitTestVisible
            // set to false lets presses through to the card below.
            var passThrough = new Border { IsHitTestVisible = false, Background = Brushes.Transparent };
            Root = new Grid { Children = { Card, passThrough } };
            var document = new GameObject("UIDocument").AddComponent(new UIDocument(() => Root));
            Window = TestWindow.Show(scope.Host!, 800, 600);
            // Made last, when the document has its root and the window is shown.
            Blocking = new global::AR.RaycastBlockingForUI(document);
        }

        public Grid Root { get; }

        public Border Card { get; }

        public Button Button { get; }

        public Window Window { get; }

        public global::AR.RaycastBlockingForUI Blocking { get; }

        /// <summary>
        /// Gives a point 4 units in from the control's top left corner, in window coordinates as
        /// the mouse calls need. For a control outside the window's tree TranslatePoint returns
        /// null and Value throws.
        /// </summary>
        public Point Inside(Control control) => control.TranslatePoint(new Point(4, 4), Window)!.Value;

        public void Dispose() => Window.Close();
    }
}
