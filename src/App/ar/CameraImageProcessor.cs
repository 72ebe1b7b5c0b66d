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
/// Takes the AR camera's newest image as a 640 x 480 picture, lets the wheel detector analyse it, and turns a
/// found wheel's centre into the screen point that the wheel scan raycasts from.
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

            // Another aspect is stretched. Rounded, not truncated: a quotient such as 639.99997 still means 640.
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

            var conversion = new XRCpuImage.ConversionParams(
                new RectInt(0, 0, image.Width, image.Height), output, TextureFormat.RGBA32, transformation);
            image.Convert(conversion, picture.GetRawTextureData());
            picture.Apply();
            _lastCPUImage = picture;
            _lastProcessedImageDimensions = new Vector2(output.X, output.Y);
            return true;
        }
    }

    /// <summary>The circle's centre as a screen point, y counted from the bottom; (0, 0) outside landscape.</summary>
    public Vector2 ConvertWheelCoordinatesToScreenPosition(CircleSegment circle)
    {
        float width = Screen.Width;
        float height = Screen.Height;
        var (w, h) = (_lastProcessedImageDimensions.X, _lastProcessedImageDimensions.Y);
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

        return new Vector2(width / (w / circle.Center.X), MathF.Abs(height - (height / (h / circle.Center.Y))));
    }

    public void ResetTrackedWheels() => Detector.Reset();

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
