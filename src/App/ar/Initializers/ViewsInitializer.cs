using Avalonia.Controls;
using Avalonia.Input;
using Engine.AR;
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
    private readonly CancellationTokenSource _sceneLifetime = new();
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
    }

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

        // The right panel joins here with the document and the customizer, building the colour and size screens.
        _arWarningPopupViewController = new ARWarningPopupViewController(_uiDocument);

        // The colour and size screens join the list here, before the warning popup.
        views.Add(_arWarningPopupViewController);

        // The left panel (with the model list's row template) and the bottom buttons panel join here.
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

        // The left panel's add-wheel button is hidden here; the colour screen is set up from the customizer's
        // disc materials, and the customizer's part becomes the disc, which shows the right panel again.
        _wheelCustomizer?.ChangeCustomizedPart(WheelCustomizer.CustomizablePartType.DISC);
        _blackPlane.SetActive(true);
        ARInitialization = OnARInitialized();
    }

    /// <summary>Selects the product the catalogue stored; a stored index outside its list selects nothing.</summary>
    public void SelectStartModels()
    {
        var index = SettingsStore.GetInt("SelectedModelIndex", 0);
        var type = SettingsStore.GetString("SelectedModelType", string.Empty);
        switch (type)
        {
            case "WheelDisk":
                // The model panel's category becomes the disc here.
                StartModel = ItemAt(Managers.WheelDiscsManager?.WheelDisks, index);
                break;
            case "BrakeSystem":
                // The model panel's category becomes the brake system here.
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

        // The model panel selects the product by identity here, which raises its model-selected event; until
        // the panel joins, the start product goes to that event's handler straight away.
        if (StartModel.HasAR)
        {
            OnModelSelected(StartModel);
        }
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
        // In this order, each as its source joins the scene:
        // size screen OnStepSliderValueChanged: the customizer's ChangeSize;
        // colour screen OnColorChanged, OnMaterialSelected, CustomizableMaterialChanged: the customizer's
        //   ChangeColor, ChangeCustomizedMaterial, ChangeMaterialsType;
        // size screen OnStepSliderValueChanged: the model panel's SetCurrentWheelDiskSize;
        if (_wheelSpawnManager is { } spawnManager)
        {
            spawnManager.OnWheelSpawned += () => SetEnabledTouchArea(false);
        }

        // model panel OnAddWheelButtonClicked: OnAddWheelButtonClicked;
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

        // model panel OnCustomizableCategoryChanged: the customizer's ChangeCustomizedPart, the size screen's
        //   SetUpView, the colour screen's SetupFromMaterial with the customizer's current materials;
        // model panel ModelSelected: OnModelSelected;
        // customizer OnCustomizedPartChanged: SetUpBottomButtons; CurrentVisual3DModelUpdated: the colour
        //   screen's SetAvailableMaterialsButtons;
        // model panel ModelSelected: the size screen's SetupViewFromModel;
        // model panel BrakeSystemNotSuited: the warning popup's SetRequiredDiskSizeMessage, then the
        //   customizer's ResetBrakesSystemMeshToDefault.
    }

    /// <summary>The user asks to place another wheel: the panels go and the search starts again.</summary>
    public void OnAddWheelButtonClicked()
    {
        SetEnabledPanels(false);

        // The add-wheel button is hidden here.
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

        // The add-wheel button is shown here.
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

    /// <summary>Shows or hides the left, right and bottom panels, each through its own SetEnabled, as they join.</summary>
    public void SetEnabledPanels(bool enabled)
    {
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
        _cameraManager = GameObject.Scene?.FindComponent<ARCameraManager>();
        Initialize();

        // The colour screen's material type becomes the gloss here.
        SelectStartModels();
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
