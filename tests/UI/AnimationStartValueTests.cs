/*
 * Runs linear tweens part of the way on a hand-driven clock and works back from the value reached
 * to the start value they must have read. Each test opens an EngineScope, starts its tweens, runs
 * a frame of no length, moves the clock and runs another such frame, so the result depends on the
 * chosen time alone and not on how fast the test runs.
 */
using System.Numerics;
using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using Avalonia.Media;
using Engine.Runtime;
using Engine.Tweening;
using Engine.UI;
using KorvaltAR.Tests.Support;
using UI;

namespace KorvaltAR.Tests.UI;

/// <summary>Which start value each animation reads: the element's own (inline) value or the laid-out one.</summary>
public sealed class AnimationStartValueTests
{
    /// <summary>
    /// Every target is 0, so halfway is half the start: left 100 gives 50, width 200 gives 100. A 0
    /// means the tween began at 0 because the panel has no inline value of that kind; an opacity
    /// read as the visible 1 would give 0.5.
    /// </summary>
    public static TheoryData<string, float> Halfway => new()
    {
        // A panel placed at left 100, top 40, 200 x 80 on a canvas, with no inline right, bottom or opacity.
        { "left", 50f },
        { "top", 20f },
        { "width", 100f },
        { "height", 40f },
        { "right", 0f },
        { "bottom", 0f },
        { "opacity", 0f },
        { "horizontal-right", 0f },
    };

    [AvaloniaTheory]
    [MemberData(nameof(Halfway))]
    public void Each_animation_starts_from_its_own_kind_of_value(string animation, float expectedHalfway)
    {
        using var scope = new EngineScope();
        var panel = new Border();
        Canvas.SetLeft(panel, 100);
        Canvas.SetTop(panel, 40);
        // The size comes from minimums while Width and Height stay unset, so the width and height
        // rows pass only if the tween finds 200 and 80 elsewhere than in those two properties.
        panel.MinWidth = 200;
        panel.MinHeight = 80;
        // Shown before the tween is created, since a laid-out start value exists only after a
        // layout pass.
        var window = TestWindow.Show(new Canvas { Children = { panel } });
        Func<double> read;
        switch (animation)
        {
            case "left": UIAnimation.AnimateLeft(panel, 0, 1, Ease.Linear); read = () => panel.GetInline(ElementStyle.Side.Left); break;
            case "top": UIAnimation.AnimateTop(panel, 0, 1, Ease.Linear); read = () => panel.GetInline(ElementStyle.Side.Top); break;
            case "width": UIAnimation.AnimateWidth(panel, 0, 1, Ease.Linear); read = panel.GetInlineWidth; break;
            case "height": UIAnimation.AnimateHeight(panel, 0, 1, Ease.Linear); read = panel.GetInlineHeight; break;
            case "right": UIAnimation.AnimateRight(panel, 0, 1, Ease.Linear); read = () => panel.GetInline(ElementStyle.Side.Right); break;
            case "bottom": UIAnimation.AnimateBottom(panel, 0, 1, Ease.Linear); read = () => panel.GetInline(ElementStyle.Side.Bottom); break;
            case "opacity": UIAnimation.AnimateOpacity(panel, 0, 1, Ease.Linear); read = panel.GetInlineOpacity; break;
            // Takes "horizontal-right", but also any name without a case of its own, so a new row
            // in Halfway needs a new case here.
            default: AnimateUI.AnimateHorizontalPosition(panel, 0, 1, useRightPosition: true, loop: false, LoopType.Restart, Ease.Linear); read = () => panel.GetInline(ElementStyle.Side.Right); break;
        }

        scope.Frames(1, TimeSpan.Zero);
        scope.Time.Advance(TimeSpan.FromSeconds(0.5));
        scope.Frames(1, TimeSpan.Zero);
        TestWindow.Settle(window);

        Assert.Equal(expectedHalfway, read(), 1);
    }

    [AvaloniaFact]
    public void The_vertical_bob_starts_above_and_the_transform_and_colour_tweens_start_from_the_elements_own()
    {
        using var scope = new EngineScope();
        var hand = new Border();
        hand.SetScale(new Vector3(2, 2, 1));
        hand.SetInlineBackgroundColor(Color.FromRgb(0, 0, 200));
        AnimateUI.AnimateVerticalPosition(hand, 10, 1, LoopType.Yoyo, Ease.Linear);
        UIAnimation.AnimateTransformScale(hand, Vector3.One, 1, Ease.Linear);
        UIAnimation.AnimateColor(hand, Color.FromRgb(200, 0, 0), 1, Ease.Linear);
        UIAnimation.AnimateTransformRotation(hand, new Vector3(0, 0, 90), 1, Ease.Linear);
        // Checked before any frame has run: the call itself puts the hand at -10, the mirror of
        // its target 10.
        Assert.Equal(-10, hand.GetInline(ElementStyle.Side.Top));

        scope.Frames(1, TimeSpan.Zero);
        scope.Time.Advance(TimeSpan.FromSeconds(0.5));
        scope.Frames(1, TimeSpan.Zero);

        // Halfway values: top from -10 to 10 is 0, scale from 2 to 1 is 1.5, red from 0 to 200 and
        // blue from 200 to 0 are both 100, and the turn from 0 to 90 is 45.
        Assert.Equal(0, hand.GetInline(ElementStyle.Side.Top), 3);
        Assert.Equal(1.5f, hand.GetScale().X, 3);
        Assert.Equal(Color.FromRgb(100, 0, 100), hand.GetInlineBackgroundColor());
        Assert.Equal(45f, EulerAngles.FromQuaternion(hand.GetRotation()).Z, 2);
    }

    [AvaloniaFact]
    public void A_scene_objects_turn_goes_the_other_way_once_a_second()
    {
        using var scope = new EngineScope();
        var wheel = new GameObject("Wheel");
        AnimateUI.AnimateLocalRotation(wheel, 360, LoopType.Incremental, Ease.Linear);

        scope.Frames(1, TimeSpan.Zero);
        scope.Time.Advance(TimeSpan.FromSeconds(0.25));
        scope.Frames(1, TimeSpan.Zero);

        // A quarter of a second covers 90 of the 360 degrees; turning the other way, that reads as
        // 360 - 90 = 270.
        Assert.Equal(270f, EulerAngles.FromQuaternion(wheel.Transform.LocalRotation).Z, 2);
    }
}
