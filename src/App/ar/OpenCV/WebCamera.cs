using Avalonia.Controls;
using Engine.AR;
using Engine.Graphics;
using Engine.Runtime;
using OpenCvSharp;

namespace AR.OpenCV;

/// <summary>
/// The base of components that process the frames of a device camera and show the result: it keeps one
/// device and its live 640 x 480 picture, hands each new frame to <see cref="ProcessTexture"/> and shows what
/// that made in <see cref="Surface"/>.
/// </summary>
public abstract class WebCamera : Component
{
    public const int RequestedWidth = 640;

    public const int RequestedHeight = 480;

    private readonly Func<IReadOnlyList<VideoDevice>> _listDevices;
    private readonly Func<VideoDevice, CameraSource> _openDevice;
    private CameraSource? _camera;

    /// <param name="surface">The element that shows the processed picture.</param>
    /// <param name="listDevices">The system's cameras; video4linux's by default.</param>
    /// <param name="openDevice">Opens a device's live picture; OpenCV's capture by its index by default.</param>
    protected WebCamera(Image surface, Func<IReadOnlyList<VideoDevice>>? listDevices = null, Func<VideoDevice, CameraSource>? openDevice = null)
    {
        Surface = surface ?? throw new ArgumentNullException(nameof(surface));
        _listDevices = listDevices ?? (() => VideoDevices.List());
        _openDevice = openDevice ?? (device => new WebcamCameraSource(device.Index));
    }

    public Image Surface { get; }

    /// <summary>The chosen camera, or none.</summary>
    public VideoDevice? webCamDevice { get; private set; }

    /// <summary>The live camera picture, 640 x 480, or none while no camera plays.</summary>
    public Texture2D? webCamTexture { get; private set; }

    /// <summary>The processed picture.</summary>
    public Texture2D? renderedTexture { get; private set; }

    public bool forceFrontalCamera { get; set; }

    public TextureConversionParameters TextureParameters { get; private set; } = new();

    /// <summary>The chosen device's name; setting another opens that device or, unknown, throws (the old one stopped).</summary>
    public string? DeviceName
    {
        get => webCamDevice?.Name;
        set
        {
            if (value == webCamDevice?.Name)
            {
                return;
            }

            Stop();
            VideoDevice? found = null;
            foreach (var device in _listDevices())
            {
                Log.Info("camera name " + device.Name);
                if (device.Name == value)
                {
                    found = device;
                    break;
                }
            }

            if (found is null)
            {
                throw new ArgumentException($"{GetType().Name}: provided DeviceName is not correct device identifier", nameof(value));
            }

            webCamDevice = found;
            _camera = _openDevice(found);
            ReadTextureConversionParameters();
        }
    }

    /// <summary>Flip horizontally for a camera facing the user; a desktop says of none that it does, so only when forced.</summary>
    public void ReadTextureConversionParameters() => TextureParameters = new TextureConversionParameters { FlipHorizontally = forceFrontalCamera };

    /// <summary>Shows the processed picture in the surface at its own size.</summary>
    public void RenderFrame()
    {
        if (renderedTexture is not { IsReleased: false } picture)
        {
            return;
        }

        Surface.Source = picture.ToBitmap();
        Surface.Width = picture.Width;
        Surface.Height = picture.Height;
        Surface.InvalidateVisual();
    }

    /// <summary>Makes <paramref name="output"/> from the camera picture; true when there is something to show.</summary>
    protected abstract bool ProcessTexture(Texture2D input, ref Texture2D? output);

    protected override void Awake()
    {
        var devices = _listDevices();
        if (devices.Count > 0)
        {
            DeviceName = devices[^1].Name;
        }
    }

    protected override void Update()
    {
        using var frame = _camera?.ReadFrame();
        if (frame is null || frame.Empty())
        {
            return;
        }

        webCamTexture ??= new Texture2D(RequestedWidth, RequestedHeight, TextureFormat.RGBA32, mipChain: false);
        Copy(frame, webCamTexture);
        ReadTextureConversionParameters();
        var rendered = renderedTexture;
        if (ProcessTexture(webCamTexture, ref rendered))
        {
            renderedTexture = rendered;
            RenderFrame();
        }
    }

    protected override void OnDestroy()
    {
        Stop();
        webCamDevice = null;
        renderedTexture?.Dispose();
        renderedTexture = null;
    }

    /// <summary>A BGR frame of any size as the 640 x 480 picture, rows bottom first.</summary>
    private static void Copy(Mat frame, Texture2D picture)
    {
        using var sized = new Mat();
        Cv2.Resize(frame, sized, new Size(picture.Width, picture.Height));
        using var rgba = new Mat();
        Cv2.CvtColor(sized, rgba, frame.Channels() == 1 ? ColorConversionCodes.GRAY2RGBA : ColorConversionCodes.BGR2RGBA);
        using var target = Mat.FromPixelData(picture.Height, picture.Width, MatType.CV_8UC4, picture.GetRawTextureData());
        Cv2.Flip(rgba, target, FlipMode.X);
        picture.Apply();
    }

    private void Stop()
    {
        _camera?.Dispose();
        _camera = null;
        webCamTexture?.Dispose();
        webCamTexture = null;
    }

    /// <summary>How a camera picture is turned before it is processed.</summary>
    public sealed record TextureConversionParameters
    {
        public bool FlipVertically { get; init; }

        public bool FlipHorizontally { get; init; }

        public int RotationAngle { get; init; }
    }
}
