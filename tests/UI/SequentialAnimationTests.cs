/*
 * Steps a SequentialAnimation through engine frames and looks at which picture the output Border
 * has as its background. Pictures are told apart by reference, so the identical blank bitmaps from
 * Picture still count as different ones.
 */
using Avalonia;
using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using Avalonia.Media.Imaging;
using Avalonia.Platform;
using Engine.UI;
using KorvaltAR.Tests.Support;
using UI;

namespace KorvaltAR.Tests.UI;

public sealed class SequentialAnimationTests
{
    [AvaloniaFact]
    public void Pictures_play_one_a_frame_and_play_after_pause_starts_again_from_the_first()
    {
        using var scope = new EngineScope();
        var pictures = Enumerable.Range(0, 4).Select(_ => Picture()).ToList();
        var output = new Border();
        var animation = new SequentialAnimation(pictures, output, loop: true, speed: 0);
        scope.Frames();

        animation.Play();
        // Read before another frame runs, because Play itself has to show the first picture.
        var shown = new List<int> { pictures.IndexOf(output.GetBackgroundImage()!) };
        for (var i = 0; i < 5; i++)
        {
            scope.Frames();
            shown.Add(pictures.IndexOf(output.GetBackgroundImage()!));
        }

        Assert.Equal([0, 1, 2, 3, 0, 1], shown);
        // The constructor was given speed 0, yet the animation reports 1 and moved on by one
        // picture a frame.
        Assert.Equal(1, animation.Speed);

        animation.Pause();
        scope.Frames(3);
        // Five frames after picture 0 the loop has wrapped to index 1, and three paused frames
        // leave it there.
        Assert.Same(pictures[1], output.GetBackgroundImage());
        Assert.True(animation.AnimationTask!.IsCanceled);

        animation.Play();
        Assert.Same(pictures[0], output.GetBackgroundImage());
        scope.Frames(3);
        // Three frames after picture 0 the last of the four is reached, which sets FinishedPlaying
        // even in a loop.
        Assert.True(animation.FinishedPlaying);
    }

    [AvaloniaFact]
    public void An_animation_that_does_not_loop_never_changes_the_background()
    {
        using var scope = new EngineScope();
        var output = new Border();
        var animation = new SequentialAnimation([Picture(), Picture()], output, loop: false, speed: 1);

        animation.Play();
        scope.Frames(5);

        Assert.Null(output.GetBackgroundImage());
        Assert.True(animation.AnimationTask!.IsCompletedSuccessfully);
    }

    private static Bitmap Picture() => new WriteableBitmap(new PixelSize(2, 2), new Vector(96, 96), PixelFormat.Bgra8888, AlphaFormat.Premul);
}
