/*
 * Connects a hand-operated test screen to the wheel scan, the disc size and the disc colour. Awake
 * saves the material's colour, finds the controls and attaches the handlers. A press on the touch
 * area starts a scan; a spawned wheel then hides that area and shows the add button, whose click
 * brings the area back for the next press. The size slider goes through the customizer, while the
 * colour sliders write straight to the disc material, which OnDisable restores.
 */
using Avalonia.Controls;
using Avalonia.Input;
using Avalonia.Interactivity;
using Engine.Graphics;
using Engine.Runtime;
using Engine.UI;
using MainScene.Initializers;
using UI;

namespace AR;

/// <summary>
/// A development screen that drives the wheel scan and the customizer by hand: a press on the touch area
/// scans at once, sliders set the disc's size and colour.
/// </summary>
public sealed class TestUI : Component
{
    private readonly UIDocument _document;
    private readonly WheelCustomizer _wheelCustomizer;
    private readonly WheelSpawnManager _wheelSpawnManager;
    private readonly Material _discMaterial;
    private readonly string _restartScene;
    private IntegerSlider? _discSizeSlider;
    private FloatSlider? _discColorSlider_H;
    private FloatSlider? _discColorSlider_S;
    private FloatSlider? _discColorSlider_V;
    private Button? _restartButton;
    private Button? _changeColorButton;
    private Button? _changeSizeButton;
    private Button? _addWheelButton;
    private Control? _discSizePanel;
    private Control? _discColorPanel;
    private Control? _touchArea;
    /// <summary>
    /// The material's colour before a slider could change it; OnDisable writes it back.
    /// </summary>
    private RgbaColor _defaultColor;

    /// <param name="restartScene">The scene "RestartButton" loads: the scene that holds the screen.</param>
    public TestUI(UIDocument document, WheelCustomizer wheelCustomizer, WheelSpawnManager wheelSpawnManager, Material discMaterial, string restartScene = SceneNames.AR)
    {
        _document = document ?? throw new ArgumentNullException(nameof(document));
        _wheelCustomizer = wheelCustomizer ?? throw new ArgumentNullException(nameof(wheelCustomizer));
        _wheelSpawnManager = wheelSpawnManager ?? throw new ArgumentNullException(nameof(wheelSpawnManager));
        _discMaterial = discMaterial ?? throw new ArgumentNullException(nameof(discMaterial));
        _restartScene = restartScene;
    }

    public void OnSizeSliderValueChanged(int value)
    {
        Log.Info("Passed value " + value);
        Log.Info("Slider value " + _discSizeSlider?.Value);
        _wheelCustomizer.ChangeSize(value);
    }

    /// <summary>
    /// The moved slider's value comes from the argument and the other two are read from their
    /// sliders. With S at 0.8 and V at 1, moving H to 0.5 calls SetColor(0.5, 0.8, 1, 0.5), where
    /// the last number is only logged. A missing slider counts as 0, so without V the colour is
    /// black.
    /// </summary>
    public void OnColorSlider_H_ValueChanged(float value) => SetColor(value, _discColorSlider_S?.Value ?? 0, _discColorSlider_V?.Value ?? 0, value);

    public void OnColorSlider_S_ValueChanged(float value) => SetColor(_discColorSlider_H?.Value ?? 0, value, _discColorSlider_V?.Value ?? 0, value);

    public void OnColorSlider_V_ValueChanged(float value) => SetColor(_discColorSlider_H?.Value ?? 0, _discColorSlider_S?.Value ?? 0, value, value);

    protected override void Awake()
    {
        // Must be read before the slider callbacks are registered, or a changed colour could be
        // saved as the default.
        _defaultColor = _discMaterial.Color;
        var root = _document.RootVisualElement;
        root.MapFieldToUI(out _discSizeSlider, "SizeSlider");
        root.MapFieldToUI(out _discColorSlider_H, "ColorSlider_H");
        root.MapFieldToUI(out _discColorSlider_S, "ColorSlider_S");
        root.MapFieldToUI(out _discColorSlider_V, "ColorSlider_V");
        root.MapFieldToUI(out _restartButton, "RestartButton");
        root.MapFieldToUI(out _changeColorButton, "ChangeColorButton");
        root.MapFieldToUI(out _changeSizeButton, "ChangeSizeButton");
        root.MapFieldToUI(out _addWheelButton, "AddWheelButton");
        root.MapFieldToUI(out _discSizePanel, "SizeCustomizationPanel");
        root.MapFieldToUI(out _discColorPanel, "ColorCustomizationPanel");
        root.MapFieldToUI(out _touchArea, "TouchArea");
        var toMainScene = root.MapFieldToUI<Button>("ToMainSceneButton");

        _discSizeSlider?.RegisterValueChangedCallback(change => OnSizeSliderValueChanged(change.NewValue));
        // With handledEventsToo, a press that a child control has already marked as handled still
        // starts a scan.
        _touchArea?.AddHandler(InputElement.PointerPressedEvent, (_, _) => _wheelSpawnManager.ScanForWheels(), RoutingStrategies.Bubble, handledEventsToo: true);
        _wheelSpawnManager.OnWheelSpawned += OnWheelSpawned;
        _addWheelButton.SetActive(false);
        if (_addWheelButton is not null)
        {
            // This click doesn't scan. It only shows the touch area again, and the next press
            // there does the scanning.
            _addWheelButton.Click += (_, _) => _touchArea.SetActive(true);
        }

        if (toMainScene is not null)
        {
            toMainScene.Click += (_, _) => SceneManager.LoadScene(SceneNames.MainScene);
        }

        if (_restartButton is not null)
        {
            _restartButton.Click += (_, _) => SceneManager.LoadScene(_restartScene);
        }

        _discColorSlider_H?.RegisterValueChangedCallback(change => OnColorSlider_H_ValueChanged(change.NewValue));
        _discColorSlider_S?.RegisterValueChangedCallback(change => OnColorSlider_S_ValueChanged(change.NewValue));
        _discColorSlider_V?.RegisterValueChangedCallback(change => OnColorSlider_V_ValueChanged(change.NewValue));
        if (_changeColorButton is not null)
        {
            // This handler and the size one below each show one panel and hide the other, so after
            // either click at most one is open. Until then their visibility is whatever the
            // document gives them.
            _changeColorButton.Click += (_, _) =>
            {
                _discColorPanel.SetActive(true);
                _discSizePanel.SetActive(false);
            };
        }

        if (_changeSizeButton is not null)
        {
            _changeSizeButton.Click += (_, _) =>
            {
                _discColorPanel.SetActive(false);
                _discSizePanel.SetActive(true);
            };
        }
    }

    /// <summary>
    /// The material can outlive this screen, as the scene passes in a shared one. Without this line
    /// the last slider colour would show up wherever the material is used next.
    /// </summary>
    protected override void OnDisable() => _discMaterial.Color = _defaultColor;

    /// <summary>
    /// Runs at each spawn. Hiding the touch area stops further presses from scanning until the add
    /// button is clicked.
    /// </summary>
    private void OnWheelSpawned()
    {
        _touchArea.SetActive(false);
        _addWheelButton.SetActive(true);
    }

    private void SetColor(float hue, float saturation, float value, float logged)
    {
        Log.Info("new value " + logged);
        // Changes the material itself, so everything drawn with it takes the new colour, with no
        // call to the customizer.
        _discMaterial.Color = RgbaColor.FromHsv(hue, saturation, value, hdr: true);
    }
}
