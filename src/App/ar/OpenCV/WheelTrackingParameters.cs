namespace AR.OpenCV;

/// <summary>
/// The wheel detector's tuning values, live for the process and changed by the tuning screen while frames
/// are analysed; read without locks. Lengths and radii are pixels of the 640 x 480 analysed picture.
/// </summary>
public static class WheelTrackingParameters
{
    /// <summary>Gaussian blur sigma; the kernel side is (integer part) x 10 - 1.</summary>
    public static double SIGMA { get; set; } = 1.5;

    /// <summary>A wheel's centre x must be greater than this.</summary>
    public static float MARGIN_TRACKING { get; set; } = 200;

    /// <summary>A further new wheel must lie more than this far to the left of the last one.</summary>
    public static float MIN_DIST_WHEELS { get; set; } = 350;

    public static float MAX_WHEEL_Y_OFFSET { get; set; } = 30;

    public static float MAX_WHEEL_R_DIFF { get; set; } = 50;

    public static float MIN_WHEEL_R { get; set; } = 50;

    public static float MAX_WHEEL_R { get; set; } = 200;

    public static double HOUGH_CIRCLE_PARA1 { get; set; } = 100;

    public static double HOUGH_CIRCLE_PARA2 { get; set; } = 30;

    public static double THRESH { get; set; } = 125;

    public static double MIN_THRESH { get; set; } = 40;

    public static double MAX_THRESH { get; set; } = 150;

    public static double MAX_VAL { get; set; } = 255;
}
