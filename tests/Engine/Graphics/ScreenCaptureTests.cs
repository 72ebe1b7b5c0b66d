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
        var drawn = Enumerable.Repeat((byte)200, 4 * 4 * 4).ToArray();
        Action draw = () => ScreenCapture.Store(new ScreenCapture.CapturedFrame(4, 4, drawn));
        var picture = new Texture2D(4, 4, TextureFormat.RGB24, mipChain: false);
        FrameLoop.AddDrawer(draw);
        try
        {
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
        Assert.Equal(0, pixels[3 * 3]);
        Assert.Equal(0, pixels[3 * 4 * 3]);

        FrameLoop.AtEndOfFrame(() => picture.ReadPixels(new RectInt(0, 0, 4, 4), 0, 0));
        scope.Frames();
        Assert.All(picture.GetRawTextureData(), b => Assert.Equal(0, b));
    }
}
