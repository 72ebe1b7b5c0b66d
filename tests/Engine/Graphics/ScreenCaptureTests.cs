/*
 * Checks which frame a read or capture gets, without any GL. A drawer or the test itself passes
 * made-up pixels of one shade to ScreenCapture.Store, so the shade found in a texture tells which
 * frame it came from. The first test stores during the draw step. The second plays the window's
 * host, where drawing comes later and FrameLoop.Drawn releases the end-of-frame work.
 */
using Engine.Graphics;
using Engine.Runtime;
using KorvaltAR.Tests.Support;

namespace KorvaltAR.Tests.Engine.Graphics;

public sealed class ScreenCaptureTests
{
    [Fact]
    public void A_picture_read_in_a_frame_the_view_didnt_draw_is_black_not_an_older_frame()
    {
        using var scope = new EngineScope();
        // 4 x 4 pixels of four bytes each, all 200.
        var drawn = Enumerable.Repeat((byte)200, 4 * 4 * 4).ToArray();
        Action draw = () => ScreenCapture.Store(new ScreenCapture.CapturedFrame(4, 4, drawn));
        var picture = new Texture2D(4, 4, TextureFormat.RGB24, mipChain: false);
        FrameLoop.AddDrawer(draw);
        try
        {
            // The rectangle covers columns and rows 1 to 4, while the frame ends at 3.
            FrameLoop.AtEndOfFrame(() => picture.ReadPixels(new RectInt(1, 1, 4, 4), 0, 0));
            scope.Frames();
        }
        finally
        {
            FrameLoop.RemoveDrawer(draw);
        }

        // Shifted by one: the last row and column lie outside the drawn frame and read black.
        var pixels = picture.GetRawTextureData();
        Assert.Equal(200, pixels[0]);
        // Byte 9 is the fourth pixel of the first row, and byte 36 below is the first pixel of the
        // fourth row: one for each side that runs over.
        Assert.Equal(0, pixels[3 * 3]);
        Assert.Equal(0, pixels[3 * 4 * 3]);

        // The drawer is gone, so nothing is stored in this frame. The texture still holds 200s
        // from before, so the read has to overwrite them with black and not just leave them.
        FrameLoop.AtEndOfFrame(() => picture.ReadPixels(new RectInt(0, 0, 4, 4), 0, 0));
        scope.Frames();
        Assert.All(picture.GetRawTextureData(), b => Assert.Equal(0, b));
    }

    [Fact]
    public void A_capture_waits_for_a_view_that_draws_in_the_later_render_pass_and_one_asked_for_after_the_draw_step_takes_the_next_frame()
    {
        using var scope = new EngineScope();
        // Used as the drawer itself: it draws nothing but tells the loop that the picture will
        // follow, so WhenDrawn holds its callback until Drawn is called.
        Action draw = FrameLoop.DrawsLater;
        var first = new Texture2D(4, 4, TextureFormat.RGB24, mipChain: false);
        var second = new Texture2D(4, 4, TextureFormat.RGB24, mipChain: false);
        var ended = new List<string>();
        FrameLoop.AddDrawer(draw);
        try
        {
            // As the window's host runs a frame: the view draws once the render pass comes round.
            void Frame(byte shade, Action? beforeRender = null)
            {
                FrameLoop.Update();
                FrameLoop.Draw();
                FrameLoop.WhenDrawn(FrameLoop.EndOfFrame);
                // The end-of-frame work has been handed over but must not have run yet, as there
                // are no pixels to read before the render pass.
                Assert.Empty(ended);
                beforeRender?.Invoke();
                if (ScreenCapture.Wanted)
                {
                    ScreenCapture.Store(new ScreenCapture.CapturedFrame(4, 4, Enumerable.Repeat(shade, 4 * 4 * 4).ToArray()));
                }

                FrameLoop.Drawn();
            }

            FrameLoop.AtEndOfFrame(() =>
            {
                first.ReadPixels(new RectInt(0, 0, 4, 4), 0, 0);
                ended.Add("first");
            });
            // Asked for after Draw but before the pixels are stored. The first frame must not
            // serve it, although its picture is still to come.
            Frame(100, beforeRender: () => FrameLoop.AtEndOfFrame(() =>
            {
                second.ReadPixels(new RectInt(0, 0, 4, 4), 0, 0);
                ended.Add("second");
            }));
            Assert.Equal(["first"], ended);
            ended.Clear();
            // The different shade proves that the second read took this frame: 150 there, while
            // the first texture keeps its 100.
            Frame(150);
        }
        finally
        {
            FrameLoop.RemoveDrawer(draw);
        }

        Assert.Equal(["second"], ended);
        Assert.All(first.GetRawTextureData(), b => Assert.Equal(100, b));
        Assert.All(second.GetRawTextureData(), b => Assert.Equal(150, b));
    }
}
