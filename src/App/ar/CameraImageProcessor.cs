using System.Numerics;
using AR.OpenCV;
using Avalonia.Controls;
using Engine.AR;
using Engine.Graphics;
using Engine.Runtime;
using Engine.UI;
using OpenCV;
using OpenCvSharp;
using UI;

namespace AR;

/// <summary>
/// Takes the AR camera's newest image as a 640 x 480 picture (the image fitted whole into it), lets the wheel
/// detector analyse it, and turns a found wheel's centre into the screen point that the wheel scan raycasts from.
/// </summary>
public sealed class CameraImageProcessor : Component
{
    private readonly ARCameraManager _cameraManager;
    private readonly UIDocument _document;
    private readonly bool _debug;
    private readonly Vector2 _idealImageDimensions = new(640, 480);
    private Control? _debugImage;
    private TextBlock? _debugLabel;
    private Texture2D? _lastCPUImage;
    private WheelDetector? _wheelDetector;
    private Vector2 _lastProcessedImageDimensions;
    private Vector2Int _lastCameraImageDimensions;
    private byte[] _fittedPixels = [];

    public CameraImageProcessor(ARCameraManager cameraManager, UIDocument document, bool debug = true)
    {
        _cameraManager = cameraManager ?? throw new ArgumentNullException(nameof(cameraManager));
        _document = document ?? throw new ArgumentNullException(nameof(document));
        _debug = debug;
    }

    private WheelDetector Detector => _wheelDetector ?? throw new InvalidOperationException("The camera image processor hasn't been created in a scene yet.");

    /// <summary>The wheels found since the last reset, after analysing the newest camera image; empty without one.</summary>
    public async Task<List<Wheel>> ProcessCameraImage()
    {
        if (GetARCameraImage())
        {
            return await Detector.FindWheels(_lastCPUImage!);
        }

        return [];
    }

    /// <summary>Turns the newest camera image into the 640 x 480 picture to analyse; false when there is none.</summary>
    public bool GetARCameraImage()
    {
        if (!_cameraManager.TryAcquireLatestCpuImage(out var image) || image is null)
        {
            Log.Error("can't get xr image");
            return false;
        }

        using (image)
        {
            if (image.PlaneCount == 0)
            {
                return false;
            }

            // Rounded, not truncated: a quotient such as 639.99997 still means 640.
            var a = image.Width / _idealImageDimensions.X;
            var b = image.Height / _idealImageDimensions.Y;
            var output = new Vector2Int((int)MathF.Round(image.Width / a), (int)MathF.Round(image.Height / b));

            // One picture serves every frame of its size: a new 1.2 MB buffer each time would only churn the large-object heap.
            if (_lastCPUImage is not { IsReleased: false } picture || picture.Width != output.X || picture.Height != output.Y)
            {
                _lastCPUImage?.Dispose();
                _lastCPUImage = null;
                picture = new Texture2D(output.X, output.Y, TextureFormat.RGBA32, mipChain: false);
            }

            Log.Info($"XRImage width {image.Width} height {image.Height}  screen width {Screen.Width}  height {Screen.Height}");

            var transformation = XRCpuImage.Transformation.MirrorX;
            if (Screen.Orientation == ScreenOrientation.LandscapeLeft)
            {
                Log.Info("landscape left");
            }
            else if (Screen.Orientation == ScreenOrientation.LandscapeRight)
            {
                Log.Info("landscape right");
                transformation = XRCpuImage.Transformation.MirrorY;
            }

            // An image of another aspect is fitted whole, not stretched: stretched, a round wheel turns into an
            // ellipse that the circle search finds off its centre or not at all.
            var area = PictureFit.Contain(image.Width, image.Height, output.X, output.Y);
            var conversion = new XRCpuImage.ConversionParams(
                new RectInt(0, 0, image.Width, image.Height), new Vector2Int(area.Width, area.Height), TextureFormat.RGBA32, transformation);
            if (area == new RectInt(0, 0, output.X, output.Y))
            {
                image.Convert(conversion, picture.GetRawTextureData());
            }
            else
            {
                ConvertInto(image, conversion, picture, area);
            }

            picture.Apply();
            _lastCPUImage = picture;
            _lastProcessedImageDimensions = new Vector2(output.X, output.Y);
            _lastCameraImageDimensions = image.Dimensions;
            return true;
        }
    }

    /// <summary>
    /// The circle's centre as a screen point, y counted from the bottom; (0, 0) outside landscape. The camera
    /// image lies fitted in the analysed picture and in the 3D view alike, so the point goes from the one fit
    /// to the other and lands where the view shows the circle.
    /// </summary>
    public Vector2 ConvertWheelCoordinatesToScreenPosition(CircleSegment circle)
    {
        switch (Screen.Orientation)
        {
            case ScreenOrientation.LandscapeLeft:
                Log.Info("landscape left");
                break;
            case ScreenOrientation.LandscapeRight:
                Log.Info("landscape right");
                break;
            default:
                return Vector2.Zero;
        }

        var (w, h) = ((int)_lastProcessedImageDimensions.X, (int)_lastProcessedImageDimensions.Y);
        var camera = _lastCameraImageDimensions;
        var analysed = PictureFit.Contain(camera.X, camera.Y, w, h);
        var shown = PictureFit.Contain(camera.X, camera.Y, Screen.Width, Screen.Height);

        // Both fits count from the bottom, the circle from the picture's top.
        var fromLeft = (circle.Center.X - analysed.X) / analysed.Width;
        var fromTop = (circle.Center.Y - (h - analysed.Y - analysed.Height)) / analysed.Height;
        return new Vector2(shown.X + (shown.Width * fromLeft), shown.Y + shown.Height - (shown.Height * fromTop));
    }

    public void ResetTrackedWheels() => Detector.Reset();

    /// <summary>Converts the image into <paramref name="area"/> of the picture, its rows bottom first as the picture's; the rest is black.</summary>
    private void ConvertInto(XRCpuImage image, XRCpuImage.ConversionParams conversion, Texture2D picture, RectInt area)
    {
        var size = XRCpuImage.GetConvertedDataSize(conversion.OutputDimensions, conversion.OutputFormat);
        if (_fittedPixels.Length != size)
        {
            _fittedPixels = new byte[size];
        }

        image.Convert(conversion, _fittedPixels);
        var pixels = picture.GetRawTextureData().AsSpan();
        pixels.Clear();
        for (var at = 3; at < pixels.Length; at += 4)
        {
            pixels[at] = 255;
        }

        var row = area.Width * 4;
        for (var y = 0; y < area.Height; y++)
        {
            _fittedPixels.AsSpan(y * row, row).CopyTo(pixels[((((area.Y + y) * picture.Width) + area.X) * 4)..]);
        }
    }

    protected override void OnDestroy()
    {
        _lastCPUImage?.Dispose();
        _lastCPUImage = null;
    }

    protected override void Awake()
    {
        _debugImage = _document.RootVisualElement.MapFieldToUI<Control>("DebugImage");
        _debugLabel = _debugImage?.Query<TextBlock>(null);
        if (_debug)
        {
            _debugImage.SetActive(true);
            _wheelDetector = new WheelDetector(_debugImage, _debugLabel);
        }
        else
        {
            _debugImage.SetActive(false);
            _wheelDetector = new WheelDetector(null, null);
        }
    }
}
