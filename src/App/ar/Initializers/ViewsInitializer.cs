using Avalonia.Controls;
using Avalonia.Input;
using Engine.AR;
using Engine.Models;
using Engine.Runtime;
using Engine.Services;
using Engine.UI;
using Enums;
using MainScene.DataSets;
using ModelManagers;
using Models.MainModels;
using UI;
using Views;

namespace AR.Initializers;

/// <summary>
/// Starts the AR scene: builds its screens, registers them and the scene's layers with the navigator, wires them
/// together, covers the view until the camera's first picture and selects the product the catalogue stored.
/// Everything it starts ends with the scene.
/// </summary>
public sealed class ViewsInitializer : Component
{
    /// <summary>How often the camera is asked for its first picture.</summary>
    public static readonly TimeSpan CameraImagePollInterval = TimeSpan.FromMilliseconds(500);

    /// <summary>How long the cover waits for the first picture before it says that none comes.</summary>
    public static readonly TimeSpan NoCameraImageMessageDelay = TimeSpan.FromSeconds(5);

    private readonly UIDocument _uiDocument;
    private readonly SequentialAnimationSO _loaderAnimationSO;
    private readonly SequentialAnimationSO _surfaceScanningAnimationSO;
    private readonly WheelCustomizer? _wheelCustomizer;
    private readonly WheelSpawnManager? _wheelSpawnManager;
    private readonly VisualModelsManager? _visualModelsManager;
    private readonly VisualTreeAsset? _arItemTemplate;
    private readonly CancellationTokenSource _sceneLifetime = new();
    private RightSlidingPanelViewController? _rightSlidingPanel;
    private LeftSlidingPanelViewController? _leftSlidingPanel;
    private BottomButtonsPanelViewController? _bottomButtonsPanel;
    private ARWarningPopupViewController? _arWarningPopupViewController;
    private ModelLoadingPopupViewController? _modelLoadingPopup;
    private MessageViewController? _messagePopup;
    private TutorialViewController? _tutorial;
    private NoCameraImageMessage? _noCameraImageMessage;
    private Control? _touchArea;
    private Control? _blackPlane;
    private ARCameraManager? _cameraManager;

    public ViewsInitializer(ViewsInitializerData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        _uiDocument = data.UIDocument;
        _loaderAnimationSO = data.LoaderAnimationSO;
        _surfaceScanningAnimationSO = data.SurfaceScanningAnimationSO;
        _wheelCustomizer = data.WheelCustomizer;
        _wheelSpawnManager = data.WheelSpawnManager;
        _visualModelsManager = data.VisualModelsManager;
        _arItemTemplate = data.ARItemTemplate;
    }

    public RightSlidingPanelViewController? RightSlidingPanel => _rightSlidingPanel;

    public LeftSlidingPanelViewController? LeftSlidingPanel => _leftSlidingPanel;

    public BottomButtonsPanelViewController? BottomButtonsPanel => _bottomButtonsPanel;

    public TutorialViewController? Tutorial => _tutorial;

    public ModelLoadingPopupViewController? ModelLoadingPopup => _modelLoadingPopup;

    public ARWarningPopupViewController? ARWarningPopup => _arWarningPopupViewController;

    /// <summary>The waiting for the first camera picture, uncovering and opening the tutorial; none before the start.</summary>
    public Task? ARInitialization { get; private set; }

    /// <summary>The product the catalogue stored, once the start selected it; none for a stored choice that names none.</summary>
    public Model? StartModel { get; private set; }

    public void Initialize()
    {
        var views = new List<IView>();

        if (_wheelCustomizer is not null)
        {
            _rightSlidingPanel = new RightSlidingPanelViewController(_uiDocument, _wheelCustomizer);
        }

        _arWarningPopupViewController = new ARWarningPopupViewController(_uiDocument);
        if (_rightSlidingPanel is { } rightPanel)
        {
            views.Add(rightPanel.ColorCustomization);
            views.Add(rightPanel.SizeCustomization);
        }

        views.Add(_arWarningPopupViewController);
        _leftSlidingPanel = new LeftSlidingPanelViewController(_uiDocument, _arItemTemplate);
        _bottomButtonsPanel = new BottomButtonsPanelViewController(_uiDocument);
        _modelLoadingPopup = new ModelLoadingPopupViewController(_uiDocument);
        views.Add(_modelLoadingPopup);
        _tutorial = new TutorialViewController(_uiDocument, _loaderAnimationSO, _surfaceScanningAnimationSO);
        views.Add(_tutorial);
        _messagePopup = new MessageViewController(_uiDocument);
        views.Add(_messagePopup);
        _touchArea = _uiDocument.RootVisualElement.Query<Control>("TouchArea");
        _blackPlane = _uiDocument.RootVisualElement.Query<Control>("BlackPlane");
        _noCameraImageMessage = new NoCameraImageMessage(_uiDocument);
        HookUpEvents();
        ViewsController.Initialize(views, GetSortingLayers());
        SetEnabledPanels(false);
        _leftSlidingPanel.SetEnabledAddWheelButton(false);

        // The customizer's part becomes the disc, which shows the right panel again.
        if (_wheelCustomizer is not null)
        {
            _rightSlidingPanel?.ColorCustomization.SetupFromMaterial(_wheelCustomizer.DiscMaterials);
        }

        _wheelCustomizer?.ChangeCustomizedPart(WheelCustomizer.CustomizablePartType.DISC);
        _blackPlane.SetActive(true);
    }

    /// <summary>Selects the product the catalogue stored; a stored index outside its list selects nothing.</summary>
    public void SelectStartModels()
    {
        var index = SettingsStore.GetInt("SelectedModelIndex", 0);
        var type = SettingsStore.GetString("SelectedModelType", string.Empty);
        switch (type)
        {
            case "WheelDisk":
                _leftSlidingPanel?.SetCategory(WheelCustomizer.CustomizablePartType.DISC);
                StartModel = ItemAt(Managers.WheelDiscsManager?.WheelDisks, index);
                break;
            case "BrakeSystem":
                _leftSlidingPanel?.SetCategory(WheelCustomizer.CustomizablePartType.BRAKE_SYSTEM);
                StartModel = ItemAt(Managers.BrakeSystemsManager?.BrakeSystems, index);
                break;
            default:
                return;
        }

        if (StartModel is null)
        {
            // A row writes -1 for a product its manager's list no longer holds.
            Log.Warning($"Stored {type} {index} is not in the list: no product is selected");
            return;
        }

        // Its model-selected event loads the product; one without a 3D file isn't in the list and selects nothing.
        _leftSlidingPanel?.SetLastSelectedByModel(StartModel);
    }

    public List<SortingLayerView> GetSortingLayers() => SortingLayerView.FindAll(_uiDocument.RootVisualElement, LayerNames);

    internal static readonly (string Name, SortingLayer Layer)[] LayerNames =
    [
        ("RightPanel", SortingLayer.RIGHT_PANEL),
        ("PopupsLayer", SortingLayer.POPUPS),
        ("Instruction", SortingLayer.TUTORIAL),
    ];

    /// <summary>The subscriptions between the AR screens, the customizer, the spawn manager and the models manager.</summary>
    public void HookUpEvents()
    {
        var sizeScreen = _rightSlidingPanel?.SizeCustomization;
        var colorScreen = _rightSlidingPanel?.ColorCustomization;
        if (_wheelCustomizer is { } customizer && sizeScreen is not null && colorScreen is not null)
        {
            sizeScreen.OnStepSliderValueChanged += customizer.ChangeSize;
            colorScreen.OnColorChanged += customizer.ChangeColor;
            colorScreen.OnMaterialSelected += customizer.ChangeCustomizedMaterial;
            colorScreen.CustomizableMaterialChanged += customizer.ChangeMaterialsType;
        }

        if (sizeScreen is not null && _leftSlidingPanel is { } sizeCheck)
        {
            sizeScreen.OnStepSliderValueChanged += sizeCheck.SetCurrentWheelDiskSize;
        }

        if (_wheelSpawnManager is { } spawnManager)
        {
            spawnManager.OnWheelSpawned += () => SetEnabledTouchArea(false);
        }

        if (_leftSlidingPanel is { } addWheel)
        {
            addWheel.OnAddWheelButtonClicked += OnAddWheelButtonClicked;
        }

        if (_wheelSpawnManager is { } spawned)
        {
            spawned.OnWheelSpawned += () => SetEnabledPanels(true);
            spawned.OnWheelSpawned += () => OnWheelSpawned(spawned.SpawnedWheelsCount);
        }

        if (_visualModelsManager is { } modelsManager)
        {
            modelsManager.OnModelLoadingProgressChanged += percents => _modelLoadingPopup?.SetPercent(percents);
            modelsManager.OnModelLoaded += OnModelLoaded;
        }

        if (_leftSlidingPanel is not { } panel)
        {
            return;
        }

        if (_wheelCustomizer is { } categoryCustomizer)
        {
            panel.OnCustomizableCategoryChanged += categoryCustomizer.ChangeCustomizedPart;
        }

        if (sizeScreen is not null)
        {
            panel.OnCustomizableCategoryChanged += sizeScreen.SetUpView;
        }

        if (_wheelCustomizer is { } materialsCustomizer && colorScreen is not null)
        {
            panel.OnCustomizableCategoryChanged += part => colorScreen.SetupFromMaterial(materialsCustomizer.GetCurrentMaterials(part));
        }

        panel.ModelSelected += OnModelSelected;
        if (_wheelCustomizer is { } partCustomizer)
        {
            partCustomizer.OnCustomizedPartChanged += SetUpBottomButtons;
            partCustomizer.CurrentVisual3DModelUpdated += () =>
            {
                // The tyre, or a part whose model hasn't been applied yet, has no parts count to show.
                if (partCustomizer.SelectedVisualModelInstance is { } instance)
                {
                    colorScreen?.SetAvailableMaterialsButtons(instance.CustomizablePartsCount);
                }
            };
        }

        if (sizeScreen is not null)
        {
            panel.ModelSelected += sizeScreen.SetupViewFromModel;
        }

        panel.BrakeSystemNotSuited += (min, max) => _arWarningPopupViewController?.SetRequiredDiskSizeMessage(min, max);
        if (_wheelCustomizer is { } brakeCustomizer)
        {
            panel.BrakeSystemNotSuited += (_, _) => brakeCustomizer.ResetBrakesSystemMeshToDefault();
        }
    }

    /// <summary>The user asks to place another wheel: the panels go and the search starts again.</summary>
    public void OnAddWheelButtonClicked()
    {
        SetEnabledPanels(false);
        _leftSlidingPanel?.SetEnabledAddWheelButton(false);
        if (_wheelSpawnManager is not null)
        {
            _wheelSpawnManager.CanScanForWheels = true;
        }

        ViewsController.Open(ViewType.TUTORIAL);
        ViewsController.SetARTutorialState(WheelPositioningState.SURFACE_SCANNING);
    }

    /// <summary>A wheel stands in the scene: the add-wheel button comes and the tutorial closes.</summary>
    public void OnWheelSpawned(int spawnedWheelsCount)
    {
        ViewsController.ToggleLayerVisibility(SortingLayer.POPUPS, spawnedWheelsCount != 0);

        _leftSlidingPanel?.SetEnabledAddWheelButton(true);
        ViewsController.Return();
    }

    /// <summary>A product chosen in the model panel, the start product too; with a wheel in the scene the loading popup shows.</summary>
    public void OnModelSelected(Model model)
    {
        ArgumentNullException.ThrowIfNull(model);
        if (Destroyed)
        {
            return;
        }

        if (_tutorial?.CurrentState == WheelPositioningState.WHEEL_FOUND)
        {
            ViewsController.Open(PopupType.MODEL_LOADING_POPUP);
        }

        _ = _wheelCustomizer?.ChangeMeshAsync(model);
    }

    /// <summary>The models manager loaded a model: with a wheel in the scene, the loading popup closes.</summary>
    public void OnModelLoaded()
    {
        // A load that ends after the scene must not return from the next scene's views.
        if (!Destroyed && _tutorial?.CurrentState == WheelPositioningState.WHEEL_FOUND)
        {
            ViewsController.Return();
        }
    }

    public void SetEnabledTouchArea(bool enabled) => _touchArea.SetActive(enabled);

    /// <summary>Shows or hides the left, right and bottom panels.</summary>
    public void SetEnabledPanels(bool enabled)
    {
        _leftSlidingPanel?.SetEnabled(enabled);
        _rightSlidingPanel?.SetEnabled(enabled);
        _bottomButtonsPanel?.SetEnabled(enabled);
    }

    /// <summary>The bottom buttons and the right panel for the part being customised.</summary>
    public void SetUpBottomButtons(WheelCustomizer.CustomizablePartType part)
    {
        _bottomButtonsPanel?.EnableChangeColorButton(part != WheelCustomizer.CustomizablePartType.TIRE);
        _bottomButtonsPanel?.EnableChangeSizeButton(part != WheelCustomizer.CustomizablePartType.BRAKE_SYSTEM);
        _rightSlidingPanel?.SetEnabled(true);
        switch (part)
        {
            case WheelCustomizer.CustomizablePartType.BRAKE_SYSTEM:
                ViewsController.Open(ViewType.COLOR_CUSTOMIZATION);
                break;
            case WheelCustomizer.CustomizablePartType.TIRE:
                ViewsController.Open(ViewType.SIZE_CUSTOMIZATION);
                break;
        }
    }

    /// <summary>Completes at the camera's first picture; cancelled when the scene ends first.</summary>
    public async Task WaitForCameraImage()
    {
        var cancellation = _sceneLifetime.Token;
        var waitingSince = Clock.Now;
        while (true)
        {
            cancellation.ThrowIfCancellationRequested();
            if (_cameraManager is not null && _cameraManager.TryAcquireLatestCpuImage(out var image))
            {
                image?.Dispose();
                return;
            }

            if (Clock.Now - waitingSince >= NoCameraImageMessageDelay && _noCameraImageMessage is { IsShown: false } message)
            {
                Log.Warning($"No camera picture after {NoCameraImageMessageDelay.TotalSeconds:0} s");
                message.Show();
            }

            await FrameWait.Next(CameraImagePollInterval, cancellation);
        }
    }

    public async Task OnARInitialized()
    {
        try
        {
            await WaitForCameraImage();
        }
        catch (OperationCanceledException)
        {
            return;
        }

        if (Destroyed)
        {
            return;
        }

        _noCameraImageMessage?.Hide();
        _blackPlane.SetActive(false);
        ViewsController.Open(ViewType.TUTORIAL);
        ViewsController.SetARTutorialState(WheelPositioningState.SURFACE_SCANNING);
    }

    protected override void Start()
    {
        // The start product's model is read in the importer process: it starts now, while the model downloads.
        ModelLoader.StartImporter();
        _cameraManager = GameObject.Scene?.FindComponent<ARCameraManager>();
        Initialize();
        _rightSlidingPanel?.ColorCustomization.SetMaterialType(WheelCustomizer.CustomizableMaterialType.GLOSS);
        SelectStartModels();

        // A picture file or the sample gives its first image at the first try: the tutorial then opens over the
        // screen the start product opened (the brake system's colour screen), not under it.
        ARInitialization = OnARInitialized();
    }

    protected override void Update()
    {
        // Debug keys: T shows the panels, F hides them.
        if (Input.GetKeyUp(Key.T))
        {
            SetEnabledPanels(true);
        }

        if (Input.GetKeyUp(Key.F))
        {
            SetEnabledPanels(false);
        }
    }

    protected override void OnDestroy() => _sceneLifetime.Cancel();

    private static Model? ItemAt<T>(List<T>? list, int index)
        where T : Model => list is not null && index >= 0 && index < list.Count ? list[index] : null;
}
