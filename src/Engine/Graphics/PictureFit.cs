namespace Engine.Graphics;

/// <summary>
/// Where a picture shows whole inside a view, in its own proportions and centred, the rest of the view left to
/// the background. The 3D view draws the camera image there and its camera projects there, and the wheel
/// detector's points are mapped through it, so what the user sees and where a found point lands always agree.
/// </summary>
public static class PictureFit
{
    /// <summary>
    /// The picture's rectangle in whole pixels, counted from the view's bottom-left corner as screen points are;
    /// the whole view for a picture or a view without pixels.
    /// </summary>
    public static RectInt Contain(int pictureWidth, int pictureHeight, int viewWidth, int viewHeight)
    {
        if (pictureWidth <= 0 || pictureHeight <= 0 || viewWidth <= 0 || viewHeight <= 0)
        {
            return new RectInt(0, 0, Math.Max(0, viewWidth), Math.Max(0, viewHeight));
        }

        // Compared as products, so that a picture of the view's own shape fills it exactly.
        var (width, height) = (long)pictureWidth * viewHeight >= (long)viewWidth * pictureHeight
            ? (viewWidth, Scaled(pictureHeight, viewWidth, pictureWidth))
            : (Scaled(pictureWidth, viewHeight, pictureHeight), viewHeight);
        return new RectInt((viewWidth - width) / 2, (viewHeight - height) / 2, width, height);
    }

    private static int Scaled(int length, int to, int from) =>
        Math.Max(1, (int)Math.Round((double)length * to / from, MidpointRounding.AwayFromZero));
}
