using Avalonia.Controls;
using Engine.Runtime;
using Engine.UI;
using UI;

namespace AR.OpenCV;

/// <summary>
/// A development screen for tuning the wheel detector: analyses camera frames without pause, shows the
/// detector's binary image with its circles, and offers one slider per tuning value, read at the next frame.
/// It places no wheels and starts no scan, so it lives in a scene of its own.
/// </summary>
public sealed class CameraTest : Component
{
    public static readonly TimeSpan ScanStartDelay = TimeSpan.FromMilliseconds(800);

    public static readonly TimeSpan FramePause = TimeSpan.FromMilliseconds(10);

    public const double SIGMA = 1.5;

    public const float MAX_WHEEL_Y_OFFSET = 30;

    public const float MAX_WHEEL_R_DIFF = 50;

    public const float MIN_WHEEL_R = 50;

    public const float MAX_WHEEL_R = 200;

    public const double HOUGH_CIRCLE_PARA1 = 100;

    public const double HOUGH_CIRCLE_PARA2 = 30;

    public const double THRESH = 127;

    public const double MAX_VAL = 255;

    /// <summary>
    /// The sliders in the order they are set up. The bounds keep OpenCV's preconditions: a blur sigma above 0
    /// (below 1 the kernel side is -1 and OpenCV derives it from sigma, which needs sigma > 0), Hough parameters
    /// above 0, and radii that leave room for a minimum below the maximum; the two radii are kept apart on write.
    /// </summary>
    public static IReadOnlyList<TuningValue> Values { get; } =
    [
        new("SIGMA", (float)SIGMA, 0.1f, 5, () => (float)WheelTrackingParameters.SIGMA, v => WheelTrackingParameters.SIGMA = v),
        new("MAX_Y_OFFSET", MAX_WHEEL_Y_OFFSET, 0, 480, () => WheelTrackingParameters.MAX_WHEEL_Y_OFFSET, v => WheelTrackingParameters.MAX_WHEEL_Y_OFFSET = v),
        new("MAX_R_DIFF", MAX_WHEEL_R_DIFF, 0, 320, () => WheelTrackingParameters.MAX_WHEEL_R_DIFF, v => WheelTrackingParameters.MAX_WHEEL_R_DIFF = v),
        new("MIN_W_R", MIN_WHEEL_R, 1, 319, () => WheelTrackingParameters.MIN_WHEEL_R, v => WheelTrackingParameters.MIN_WHEEL_R = Math.Min(v, WheelTrackingParameters.MAX_WHEEL_R - 1)),
        new("MAX_W_R", MAX_WHEEL_R, 2, 320, () => WheelTrackingParameters.MAX_WHEEL_R, v => WheelTrackingParameters.MAX_WHEEL_R = Math.Max(v, WheelTrackingParameters.MIN_WHEEL_R + 1)),
        new("HoughParam1", (float)HOUGH_CIRCLE_PARA1, 1, 500, () => (float)WheelTrackingParameters.HOUGH_CIRCLE_PARA1, v => WheelTrackingParameters.HOUGH_CIRCLE_PARA1 = v),
        new("HoughParam2", (float)HOUGH_CIRCLE_PARA2, 1, 300, () => (float)WheelTrackingParameters.HOUGH_CIRCLE_PARA2, v => WheelTrackingParameters.HOUGH_CIRCLE_PARA2 = v),
        new("threshold", (float)THRESH, 0, 255, () => (float)WheelTrackingParameters.THRESH, v => WheelTrackingParameters.THRESH = v),
        new("maxVal", (float)MAX_VAL, 0, 255, () => (float)WheelTrackingParameters.MAX_VAL, v => WheelTrackingParameters.MAX_VAL = v),
    ];

    private readonly UIDocument _document;
    private readonly CameraImageProcessor _cameraImageProcessor;
    private readonly CancellationTokenSource _sceneLifetime = new();
    private readonly Dictionary<string, FloatSlider> _sliders = new(StringComparer.Ordinal);

    public CameraTest(UIDocument document, CameraImageProcessor cameraImageProcessor)
    {
        _document = document ?? throw new ArgumentNullException(nameof(document));
        _cameraImageProcessor = cameraImageProcessor ?? throw new ArgumentNullException(nameof(cameraImageProcessor));
    }

    /// <summary>The analysis loop; none before the screen starts.</summary>
    public Task? ScanTask { get; private set; }

    public FloatSlider? Slider(string name) => _sliders.GetValueOrDefault(name);

    /// <summary>Every slider to its restart value; a slider whose value that changes stores it.</summary>
    public void Restart()
    {
        // The stored values first, so that the radii's mutual clamp sees the restart pair, not a stale one.
        foreach (var value in Values)
        {
            value.Write(value.RestartValue);
        }

        foreach (var value in Values)
        {
            if (_sliders.TryGetValue(value.SliderName, out var slider))
            {
                slider.Value = value.RestartValue;
                ShowValue(slider, value);
            }
        }
    }

    /// <summary>Analyses one frame after another until the scene ends; a failed frame ends the loop in the log.</summary>
    public Task Scan() => Failures.TryAsync("Detector tuning", ScanFrames);

    private async Task ScanFrames()
    {
        var cancellation = _sceneLifetime.Token;
        try
        {
            await FrameWait.Next(ScanStartDelay, cancellation);
            while (!Destroyed)
            {
                _ = await _cameraImageProcessor.ProcessCameraImage();
                await FrameWait.Next(FramePause, cancellation);
            }
        }
        catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
        {
        }
    }

    protected override void Start()
    {
        var root = _document.RootVisualElement;
        root.MapFieldToUI<Control>("DebugImage").SetActive(true);
        foreach (var value in Values)
        {
            if (root.MapFieldToUI<FloatSlider>(value.SliderName) is not { } slider)
            {
                continue;
            }

            // A value that code left outside the bounds would fail the first frame: the screen starts from a safe one.
            value.Write(value.Clamp(value.Read()));

            // The range before the value, and both before the handler: Avalonia coerces and reports a range change.
            slider.LowValue = value.Low;
            slider.HighValue = value.High;
            slider.Value = value.Read();
            ShowValue(slider, value);
            slider.RegisterValueChangedCallback(change => OnSliderChanged(slider, value, change.NewValue));
            _sliders[value.SliderName] = slider;
        }

        if (root.MapFieldToUI<Button>("Restart") is { } restart)
        {
            restart.Click += (_, _) => Restart();
        }

        ScanTask = Scan();
    }

    protected override void OnDestroy()
    {
        _sceneLifetime.Cancel();
        _sceneLifetime.Dispose();
    }

    private static void OnSliderChanged(FloatSlider slider, TuningValue value, float newValue)
    {
        value.Write(value.Clamp(newValue));

        // A write that the other radius bound clamped shows what was stored, without a further change.
        var stored = value.Read();
        if (stored != slider.Value)
        {
            slider.SetValueWithoutNotify(stored);
        }

        ShowValue(slider, value);
    }

    /// <summary>The label just before the slider, when the document has one, reads the name, value and bounds.</summary>
    private static void ShowValue(FloatSlider slider, TuningValue value)
    {
        if (slider.Parent is Panel panel && panel.Children.IndexOf(slider) is > 0 and var index && panel.Children[index - 1] is TextBlock label)
        {
            label.Text = value.Label(value.Read());
        }
    }
}
