/*
 * Drives the tutorial overlay from the state of the wheel search. SetState stores the state, swaps
 * the surface-scanning hint for the wheel hint and ends in UpdateProcessLabel, which picks the
 * text from the stored state. InitLocalization hooks that same method to language changes, so the
 * text can be renewed without a new state. Open and Close switch the root alone, which lets
 * SetState run while the overlay is closed.
 */
using Engine.Runtime;
using Engine.UI;
using Enums;
using Languages;
using MainScene.DataSets;
using UI;

namespace Views;

/// <summary>The AR tutorial overlay: it shows what the wheel search is doing, whether it is open or not.</summary>
public class TutorialViewController : ITutorialView
{
    private readonly TutorialView _tutorialView;
    private readonly SequentialAnimation? _loaderAnimation;
    private readonly SequentialAnimation? _surfaceScanningAnimation;
    private readonly BackToCatalogueButton _noWheelBackButton;
    /// <summary>
    /// Gives UpdateProcessLabel a state to work from if the language changes before the first
    /// SetState call.
    /// </summary>
    private WheelPositioningState _currentState = WheelPositioningState.SURFACE_SCANNING;

    public TutorialViewController(UIDocument document, SequentialAnimationSO loaderAnimationSO, SequentialAnimationSO surfaceScanningAnimationSO)
    {
        _tutorialView = new TutorialView(document);
        _noWheelBackButton = new BackToCatalogueButton(_tutorialView.NoWheelBackButton);

        // A missing output element was logged by the lookup; its animation is left out.
        _loaderAnimation = _tutorialView.Loader is { } loader ? new SequentialAnimation(loaderAnimationSO, loader) : null;
        _surfaceScanningAnimation = _tutorialView.SurfaceScanning is { } surface ? new SequentialAnimation(surfaceScanningAnimationSO, surface) : null;
    }

    public SortingLayer SortingLayer => SortingLayer.TUTORIAL;

    public ViewType Type => ViewType.TUTORIAL;

    public WheelPositioningState CurrentState => _currentState;

    /// <summary>
    /// Plays the loader only; the surface-scanning animation is started by SetState, when the state
    /// calls for it.
    /// </summary>
    public void Open()
    {
        _tutorialView.Root.SetActive(true);
        _loaderAnimation?.Play();
    }

    public void Close()
    {
        _tutorialView.Root.SetActive(false);
        _loaderAnimation?.Stop();
        _surfaceScanningAnimation?.Stop();
    }

    public void SetState(WheelPositioningState state)
    {
        _currentState = state;
        if (state == WheelPositioningState.SURFACE_SCANNING)
        {
            _tutorialView.SurfaceScanning.SetActive(true);
            _tutorialView.Wheel.SetActive(false);
            _surfaceScanningAnimation?.Play();
        }
        else
        {
            _tutorialView.SurfaceScanning.SetActive(false);
            _tutorialView.Wheel.SetActive(true);
            _surfaceScanningAnimation?.Stop();
        }

        // Every panel is hidden while the search runs: once a scan has found nothing, the way out stays until
        // a wheel is found or a new search begins.
        if (state is WheelPositioningState.NO_WHEEL_FOUND or WheelPositioningState.WHEEL_FOUND or WheelPositioningState.SURFACE_SCANNING)
        {
            _noWheelBackButton.SetShown(state == WheelPositioningState.NO_WHEEL_FOUND);
        }

        UpdateProcessLabel();
    }

    public void UpdateProcessLabel()
    {
        // A state without an arm of its own, such as WHEEL_FOUND, gives null, and the label then
        // keeps its last text.
        var text = _currentState switch
        {
            WheelPositioningState.SURFACE_SCANNING => Messages.SearchingForSurface,
            WheelPositioningState.SCANNING_FOR_WHEEL => Messages.SearchingForWheel,
            WheelPositioningState.TUNING_PARAMETERS => Messages.AdjustingParameters,
            WheelPositioningState.NO_WHEEL_FOUND => Messages.NoWheelFound,
            _ => null,
        };
        if (text is not null && _tutorialView.ProcessLabel is { } label)
        {
            label.Text = text.Value;
        }

        // Stands outside the check above, so a language change reaches the back button even when
        // the state has no text.
        _noWheelBackButton.UpdateLabel();
    }

    public void InitButtonEvents()
    {
    }

    public void InitLocalization()
    {
        // The local holds one delegate for both adding and removing. The event is static: without
        // the removal at scene unload it would keep this controller alive and go on calling it.
        Localization.LanguageChangeHandler onLanguageChanged = UpdateProcessLabel;
        Localization.OnLanguageChanged += onLanguageChanged;
        SceneLifetime.WhenUnloaded(() => Localization.OnLanguageChanged -= onLanguageChanged);
    }
}
