/*
 * Checks the engine's helpers for Avalonia controls: styles, change callbacks, lists, scheduling,
 * geometry reports and pointer capture. Tests that depend on layout change a control, let the
 * window settle and then read bounds, pixels or recorded callbacks, because Avalonia doesn't lay
 * out at the moment a property is set. The scheduling test moves time through EngineScope's Frames
 * and Advance instead of waiting. Callbacks write into local lists, so the number and order of
 * notifications are checked as well as the final values.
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

namespace KorvaltAR.Tests.Engine;

public sealed class ElementOperationsTests
{
    [AvaloniaFact]
    public void The_visibility_flag_keeps_the_layout_place_takes_no_pointer_and_is_apart_from_display()
    {
        using var scope = new EngineScope();
        var first = new Border { Height = 50, Background = Brushes.Red, IsHitTestVisible = true };
        var second = new Border { Height = 50, Background = Brushes.Blue };
        var window = TestWindow.Show(new StackPanel { Children = { first, second } }, 200, 200);
        // Shows that the element takes the pointer at this spot to begin with, so losing it below
        // is the flag's doing.
        Assert.Same(first, window.InputHitTest(new Point(10, 10)));

        Assert.Equal(Colors.Red, PixelAt(window, 10, 10));

        first.SetVisibilityFlag(false);
        TestWindow.Settle(window);
        Assert.NotEqual(Colors.Red, PixelAt(window, 10, 10));
        Assert.Equal(Colors.Blue, PixelAt(window, 10, 60));
        // The second border stays at 50, the height of the hidden one, so the flag keeps its place
        // in the stack.
        Assert.Equal(50, second.Bounds.Y);
        Assert.NotSame(first, window.InputHitTest(new Point(10, 10)));
        // IsVisible is Avalonia's own switch and would also remove the element from layout, so the
        // flag has to leave it alone.
        Assert.True(first.IsVisible);

        first.SetDisplay(false);
        TestWindow.Settle(window);
        // With display off the place is given up, and the second border moves from 50 to 0.
        Assert.Equal(0, second.Bounds.Y);

        first.SetDisplay(true);
        first.SetVisibilityFlag(true);
        TestWindow.Settle(window);
        Assert.Same(first, window.InputHitTest(new Point(10, 10)));
        // A mask left behind would go on affecting how the element is drawn after it is shown
        // again.
        Assert.Null(first.OpacityMask);
    }

    [AvaloniaFact]
    public void Inline_values_read_0_when_unset_and_edges_place_canvas_children_or_shift_others()
    {
        using var scope = new EngineScope();
        var onCanvas = new Border { Width = 20, Height = 20 };
        var inStack = new Border { Height = 20 };
        var window = TestWindow.Show(new StackPanel { Children = { new Canvas { Height = 100, Children = { onCanvas } }, inStack } }, 200, 200);

        // Avalonia's own defaults are 1 for Opacity and NaN for Width and Canvas.Left, so the 0
        // comes from the helpers and stands for an unset value.
        Assert.Equal(0, onCanvas.GetInlineOpacity());
        Assert.Equal(0, onCanvas.GetInline(ElementStyle.Side.Left));
        Assert.Equal(0, inStack.GetInlineWidth());

        onCanvas.SetInline(ElementStyle.Side.Left, 30);
        inStack.SetInline(ElementStyle.Side.Left, 15);
        inStack.SetInlineOpacity(0.5);
        TestWindow.Settle(window);

        Assert.Equal(30, onCanvas.Bounds.X);
        Assert.Equal(30, onCanvas.GetResolvedLeft());
        // A stack decides where its children go, so here the 15 is only a shift: Bounds.X stays 0
        // while the resolved left includes it.
        Assert.Equal(0, inStack.Bounds.X);
        Assert.Equal(15, inStack.GetResolvedLeft());
        // The canvas above is 100 high, and the border stretches over the window's width of 200.
        Assert.Equal(100, inStack.GetResolvedTop());
        Assert.Equal(200, inStack.GetResolvedWidth());
        Assert.Equal(0.5, inStack.GetInlineOpacity());
    }

    [AvaloniaFact]
    public void Border_sides_keep_their_colours_and_backgrounds_take_a_colour()
    {
        var swatch = new Button();
        swatch.SetBorderColor(ElementStyle.Side.Top, Colors.Orange);
        swatch.SetBorderColor(ElementStyle.Side.Left, Colors.Green);
        swatch.SetInlineBackgroundColor(Colors.Navy);

        Assert.Equal(Colors.Orange, swatch.GetResolvedBorderColor(ElementStyle.Side.Top));
        Assert.Equal(Colors.Green, swatch.GetResolvedBorderColor(ElementStyle.Side.Left));
        // Avalonia has a single BorderBrush for all sides. It holds the top colour even though the
        // left was set later, so the left colour must be kept apart from it.
        Assert.Equal(Colors.Orange, ((ISolidColorBrush)swatch.BorderBrush!).Color);
        Assert.Equal(Colors.Navy, swatch.GetInlineBackgroundColor());
        Assert.Equal(Colors.Transparent, new Panel().GetInlineBackgroundColor());
    }

    [AvaloniaFact]
    public void Radios_and_their_group_report_only_real_changes()
    {
        using var scope = new EngineScope();
        var radios = new[] { new Radio { Label = "Wheels" }, new Radio { Label = "Brakes" }, new Radio { Label = "Design" } };
        // The second radio sits inside a nested panel, so the group has to look below its direct
        // children and still number it 1.
        var group = new RadioButtonGroup { Children = { radios[0], new StackPanel { Children = { radios[1] } }, radios[2] } };
        TestWindow.Show(group);
        var groupChanges = new List<(int, int)>();
        var firstChanges = new List<bool>();
        group.RegisterValueChangedCallback(e => groupChanges.Add((e.PreviousValue, e.NewValue)));
        radios[0].RegisterValueChangedCallback(e => firstChanges.Add(e.NewValue));

        radios[0].Value = true;
        radios[0].Value = true;
        radios[1].Value = true;
        group.Value = 1;
        // Moves the group from 1 to 2 without a callback, yet the next change must report 2 as its
        // previous value.
        group.SetValueWithoutNotify(2);
        group.Value = 0;

        // A previous value of -1 means that nothing was selected. Repeating radio 0 and setting
        // the group to the 1 it already has report nothing, so six assignments leave three
        // entries.
        Assert.Equal([(-1, 0), (0, 1), (2, 0)], groupChanges);
        // On when picked, off when the second radio takes over, and on again when the group
        // returns to 0. The silent move to 2 adds nothing, since this radio was already off.
        Assert.Equal([true, false, true], firstChanges);
        Assert.Equal(0, group.Value);
        Assert.False(radios[2].Value);
    }

    [AvaloniaFact]
    public void Text_fields_and_sliders_set_values_with_or_without_notification()
    {
        var field = new TextField();
        var slider = new IntegerSlider { LowValue = 15, HighValue = 24 };
        var hue = new FloatSlider { LowValue = 0, HighValue = 1 };
        var seen = new List<string>();
        field.RegisterValueChangedCallback(e => seen.Add($"text {e.NewValue}"));
        slider.RegisterValueChangedCallback(e => seen.Add($"size {e.NewValue}"));
        hue.RegisterValueChangedCallback(e => seen.Add($"hue {e.NewValue}"));

        field.Value = "a";
        field.SetValueWithoutNotify("b");
        // The silent call has already stored "b", so this is no change and isn't reported.
        field.Value = "b";
        slider.Value = 17;
        slider.SetValueWithoutNotify(20);
        ((Slider)slider).Value = 21.4;
        hue.SetValueWithoutNotify(0.5f);
        hue.Value = 0.25f;

        // The 21.4 set through the base Slider arrives as the whole number 21, both in the
        // callback and in Value.
        Assert.Equal(["text a", "size 17", "size 21", "hue 0.25"], seen);
        Assert.Equal(21, slider.Value);
        Assert.Equal("b", field.Value);
    }

    [AvaloniaFact]
    public void A_list_makes_rows_only_for_what_is_in_view_and_binds_recycled_rows_again()
    {
        using var scope = new EngineScope();
        var made = 0;
        // Keyed by row control, so binding a recycled row replaces its index and Count gives the
        // number of different rows bound so far.
        var bound = new Dictionary<Control, int>();
        // Declared before it is built, because BindItem reads the list's own Source.
        ListView list = null!;
        list = new ListView
        {
            Height = 300,
            MakeItem = () => { made++; return new TextBlock { Height = 30 }; },
            BindItem = (row, index) => { bound[row] = index; ((TextBlock)row).Text = $"item {list.Source![index]}"; },
        };
        var window = TestWindow.Show(list, 300, 300);
        list.Source = Enumerable.Range(0, 1000).ToList();
        TestWindow.Settle(window);

        // Ten rows of 30 fill the height of 300. The upper bound leaves room for a few spare rows,
        // but not for one per item.
        Assert.InRange(made, 5, 20);
        Assert.Contains(0, bound.Values);

        list.ScrollToItem(500);
        TestWindow.Settle(window);
        Assert.Contains(500, bound.Values);
        // The range covers both positions together, so jumping to item 500 can't have made the
        // rows in between.
        Assert.InRange(made, 5, 40);

        var rowsBefore = bound.Count;
        // Doubles each item, so index 500 must now read "item 1000". A row that kept its old
        // binding would still read "item 500".
        list.Source = Enumerable.Range(0, 1000).Select(i => i * 2).ToList();
        TestWindow.Settle(window);
        Assert.InRange(made, 5, 40);
        Assert.True(bound.Count <= rowsBefore + 20);
        // The dictionary also holds rows that have gone out of use, so only visible ones count
        // here.
        var shown = bound.Where(b => b.Key.IsEffectivelyVisible && b.Value == 500).Select(b => ((TextBlock)b.Key).Text);
        Assert.Contains("item 1000", shown);
    }

    [AvaloniaFact]
    public void Scheduled_callbacks_run_once_their_time_on_the_clock_has_come()
    {
        using var scope = new EngineScope();
        var element = new Panel();
        var runs = new List<string>();
        element.Schedule(() => runs.Add("once"), 10);
        var ticking = element.Schedule(() => runs.Add("tick"), 0).Every(1000);
        var paused = element.Schedule(() => runs.Add("paused"), 5);
        paused.Pause();

        scope.Frames(1, TimeSpan.FromMilliseconds(5));
        // After 5 ms the tick with no delay has run and "once" still waits for 10 ms. The third
        // callback would be due now but is paused.
        Assert.Equal(["tick"], runs);
        scope.Frames(1, TimeSpan.FromMilliseconds(5));
        Assert.Equal(["tick", "once"], runs);
        // The clock goes from 10 ms to 2060 ms, which takes in two more ticks, one and two seconds
        // after the first. The 3 seconds after the pause add none.
        scope.Advance(TimeSpan.FromSeconds(2.05));
        ticking.Pause();
        scope.Advance(TimeSpan.FromSeconds(3));
        Assert.Equal(["tick", "once", "tick", "tick"], runs);

        SceneManager.Register("Scheduling", _ => { });
        SceneManager.LoadScene("Scheduling");
        // Due in 50 ms, but the scene it was scheduled in is loaded anew before any time passes.
        // That must cancel it, so the second that follows doesn't run it.
        var ofTheScene = element.Schedule(() => runs.Add("late"), 50);
        SceneManager.LoadScene("Scheduling");
        scope.Advance(TimeSpan.FromSeconds(1));
        Assert.False(ofTheScene.IsActive);
        Assert.DoesNotContain("late", runs);
    }

    [AvaloniaFact]
    public void Geometry_changes_are_reported_until_the_subscription_ends()
    {
        using var scope = new EngineScope();
        var element = new Border { Width = 50, Height = 50 };
        var window = TestWindow.Show(new StackPanel { Children = { element } });
        var sizes = new List<Size>();
        var subscription = element.RegisterGeometryChanged((_, now) => sizes.Add(now.Size));

        element.Width = 80;
        TestWindow.Settle(window);
        subscription.Dispose();
        element.Width = 90;
        TestWindow.Settle(window);

        // The layout at width 50 came before the subscription and the change to 90 after its end,
        // which leaves only 80x50.
        Assert.Equal([new Size(80, 50)], sizes);
    }

    [AvaloniaFact]
    public void An_element_shown_again_in_its_old_place_reports_its_geometry_once_more()
    {
        using var scope = new EngineScope();
        var element = new Border { Width = 50, Height = 50 };
        var parent = new StackPanel { Children = { element } };
        var window = TestWindow.Show(parent);
        var reports = new List<(Rect Old, Rect New)>();
        using var subscription = element.RegisterGeometryChanged((old, now) => reports.Add((old, now)));

        // Hides the parent and not the element, whose own size and position stay the same. The
        // report must therefore come from being shown again.
        parent.IsVisible = false;
        TestWindow.Settle(window);
        parent.IsVisible = true;
        TestWindow.Settle(window);
        // Nothing has changed since the last call, so this one shows that the report isn't
        // repeated.
        TestWindow.Settle(window);

        // The old rectangle is the empty default and not the bounds from before hiding.
        Assert.Equal([(default, element.Bounds)], reports);
    }

    [AvaloniaFact]
    public void A_captured_pointer_keeps_reporting_to_its_element_until_released()
    {
        using var scope = new EngineScope();
        var knob = new Border { Width = 40, Height = 40, Background = Brushes.Gray, HorizontalAlignment = Avalonia.Layout.HorizontalAlignment.Left };
        var window = TestWindow.Show(new StackPanel { Children = { knob } }, 300, 200);
        var moves = new List<double>();
        knob.PointerPressed += (_, e) => knob.CapturePointer(e);
        knob.PointerMoved += (_, e) => moves.Add(e.GetPosition(knob).X);
        knob.PointerReleased += (_, e) =>
        {
            Assert.True(knob.HasPointerCapture(e));
            knob.ReleasePointer(e);
        };

        window.MouseDown(new Point(20, 20), MouseButton.Left);
        // The knob is only 40 wide at the left edge, so a move to 200 reaches it only through the
        // capture.
        window.MouseMove(new Point(200, 20));
        window.MouseUp(new Point(200, 20), MouseButton.Left);
        // Comes after the release and outside the knob, so it must not be recorded.
        window.MouseMove(new Point(250, 20));

        Assert.Equal([200], moves);
    }

    /// <summary>
    /// Copies one pixel of the window's rendered frame into a four-byte buffer and builds a colour
    /// from it according to the frame's byte order.
    /// </summary>
    private static Color PixelAt(Window window, int x, int y)
    {
        using var frame = window.CaptureRenderedFrame()!;
        var pixel = new byte[4];
        // CopyPixels writes to a raw address, so the array is pinned to keep the garbage collector
        // from moving it. The handle is freed even if the copy throws, or the array would stay
        // pinned.
        var handle = System.Runtime.InteropServices.GCHandle.Alloc(pixel, System.Runtime.InteropServices.GCHandleType.Pinned);
        try
        {
            frame.CopyPixels(new PixelRect(x, y, 1, 1), handle.AddrOfPinnedObject(), 4, 4);
        }
        finally
        {
            handle.Free();
        }

        // Rgba8888 stores red first, while the other branch reads blue first: there the bytes 0,
        // 0, 255, 255 give opaque red.
        return frame.Format == Avalonia.Platform.PixelFormat.Rgba8888
            ? Color.FromArgb(pixel[3], pixel[0], pixel[1], pixel[2])
            : Color.FromArgb(pixel[3], pixel[2], pixel[1], pixel[0]);
    }
}
