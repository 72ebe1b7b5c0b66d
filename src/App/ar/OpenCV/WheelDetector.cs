using Avalonia.Controls;
using Avalonia.Controls.Primitives;
using Avalonia.Media;
using Engine.AR;
using Engine.Graphics;
using Engine.Runtime;
using OpenCV;
using OpenCvSharp;

namespace AR.OpenCV;

/// <summary>
/// Turns a picture into a binary image (grey, Gaussian blur, fixed threshold) and lets the tracker find wheels
/// in it on a worker task. The wheel list lives until <see cref="Reset"/>.
/// </summary>
public sealed class WheelDetector
{
    private readonly List<Wheel> _wheels = [];
    private readonly bool _debug;
    private readonly Control? _debugOutputImage;
    private readonly TextBlock? _debugLabel;
    private TrackerHough? _tracker;
    private Texture2D? _debugPicture;

    /// <summary>Given a debug element, the detector shows each frame's binary image and wheels on it.</summary>
    public WheelDetector(Control? debugOutputImage, TextBlock? debugLabel)
    {
        _debugOutputImage = debugOutputImage;
        _debugLabel = debugLabel;
        _debug = debugOutputImage is not null;
        if (_debug && _debugLabel is not null)
        {
            _debugLabel.Text = ThreshText;
        }
    }

    /// <summary>The parameters that the tracker was built with; unset before the first frame.</summary>
    public TrackerHough.Params Params { get; private set; }

    private static string ThreshText => TrackerHough.Invariant($"THRESH = {WheelTrackingParameters.THRESH}");

    /// <summary>The side of the blur's square kernel for <paramref name="sigma"/>; below 1 it is -1, which lets OpenCV derive it.</summary>
    public static int BlurKernelSide(double sigma) => ((int)sigma * 10) - 1;

    /// <summary>Analyses <paramref name="picture"/> and returns the wheel list; the picture stays its caller's, to fill again for the next frame.</summary>
    public async Task<List<Wheel>> FindWheels(Texture2D picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        Log.Info($"image dimensions {picture.Format}  width {picture.Width}  height {picture.Height}");
        if (_tracker is null)
        {
            Params = new TrackerHough.Params(
                WheelTrackingParameters.HOUGH_CIRCLE_PARA1,
                WheelTrackingParameters.HOUGH_CIRCLE_PARA2,
                (int)WheelTrackingParameters.MIN_WHEEL_R,
                (int)WheelTrackingParameters.MAX_WHEEL_R,
                picture.Width);
            _tracker = new TrackerHough(Params);
        }

        using var image = ToMat(picture);
        using var grey = new Mat();
        using var blurred = new Mat();
        using var binary = new Mat();
        if (image.Channels() >= 2)
        {
            OpenCvArrays.Into(image, grey, (from, to) => Cv2.CvtColor(from, to, ColorConversionCodes.BGR2GRAY));
        }
        else
        {
            image.CopyTo(grey);
        }

        var sigma = WheelTrackingParameters.SIGMA;
        var side = BlurKernelSide(sigma);
        OpenCvArrays.Into(grey, blurred, (from, to) => Cv2.GaussianBlur(from, to, new Size(side, side), sigma, sigma, BorderTypes.Default));
        var (thresh, maxVal) = (WheelTrackingParameters.THRESH, WheelTrackingParameters.MAX_VAL);
        OpenCvArrays.Into(blurred, binary, (from, to) => Cv2.Threshold(from, to, thresh, maxVal, ThresholdTypes.Binary));

        var tracker = _tracker;
        await Task.Run(() => tracker.UpdateImpl(binary, _wheels));

        if (_debug)
        {
            ShowDebugView(binary);
        }

        return _wheels;
    }

    /// <summary>Forgets every wheel and restarts identities at 0; the tracker stays.</summary>
    public void Reset()
    {
        Wheel.ResetID();
        _wheels.Clear();
    }

    /// <summary>The picture as an 8-bit matrix whose first row is the picture's top row.</summary>
    internal static Mat ToMat(Texture2D picture)
    {
        var topFirst = new Mat();
        OpenCvArrays.Over(picture.GetRawTextureData(), picture.Height, picture.Width, MatType.CV_8UC4, bottomFirst =>
            OpenCvArrays.Into(bottomFirst, topFirst, (from, to) => Cv2.Flip(from, to, FlipMode.X)));
        return topFirst;
    }

    /// <summary>A one-channel matrix as a picture, its rows stored bottom first.</summary>
    internal static Texture2D ToTexture(Mat grey)
    {
        var picture = new Texture2D(grey.Cols, grey.Rows, TextureFormat.RGBA32, mipChain: false);
        using var rgba = new Mat();
        OpenCvArrays.Into(grey, rgba, (from, to) => Cv2.CvtColor(from, to, ColorConversionCodes.GRAY2RGBA));
        OpenCvArrays.Over(picture.GetRawTextureData(), picture.Height, picture.Width, MatType.CV_8UC4, target =>
            OpenCvArrays.Into(rgba, target, (from, to) => Cv2.Flip(from, to, FlipMode.X)));
        picture.Apply();
        return picture;
    }

    private void ShowDebugView(Mat binary)
    {
        Log.Info($"Wheels count {_wheels.Count}");
        foreach (var wheel in _wheels)
        {
            var circle = wheel.Circle;
            OpenCvArrays.On(binary, image => Cv2.Circle(image, (int)circle.Center.X, (int)circle.Center.Y, (int)circle.Radius, new Scalar(0, 0, 255), 10, LineTypes.Link8));
            Log.Info(TrackerHough.Invariant($"_wheels[i].Circle.Center.X {circle.Center.X}  wheel id {wheel._index}"));
        }

        if (_debugLabel is not null)
        {
            _debugLabel.Text = ThreshText;
        }

        var shown = ToTexture(binary);
        SetBackgroundPicture(_debugOutputImage, shown);
        _debugPicture?.Dispose();
        _debugPicture = shown;
    }

    private static void SetBackgroundPicture(Control? element, Texture2D picture)
    {
        var brush = new ImageBrush(picture.ToBitmap()) { Stretch = Stretch.Fill };
        switch (element)
        {
            case Border border:
                border.Background = brush;
                break;
            case Panel panel:
                panel.Background = brush;
                break;
            case TemplatedControl templated:
                templated.Background = brush;
                break;
        }
    }
}
