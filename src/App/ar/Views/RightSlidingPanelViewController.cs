/*
 * Two routes lead to the same slide. The opened event of the size or colour screen slides the
 * panel in if it is closed and closes the other screen, while the panel's button toggles by
 * CurrentState. Both end in Open or Close, which move the right-edge offset through one PanelSlide
 * and set the button and state. Close depends on the width kept from the last layout.
 */
using Engine.UI;
using UI;

namespace Views;

/// <summary>
/// The panel at the right edge that holds the colour and size screens: opening one closes the other and slides
/// the panel in; its button slides it out of view and back.
/// </summary>
public class RightSlidingPanelViewController
{
    private readonly RightSlidingPanelView _panelView;
    private readonly PanelSlide _animation;
    private float _panelWidth;

    public RightSlidingPanelViewController(UIDocument document, AR.WheelCustomizer wheelCustomizer)
    {
        _panelView = new RightSlidingPanelView(document);
        _animation = new PanelSlide(_panelView.Root, ElementStyle.Side.Right);
        SizeCustomization = new SizeCustomizationViewController(document, wheelCustomizer);
        ColorCustomization = new ColorCustomizationViewController(document, wheelCustomizer);
        // Sets the state without a slide, so the first button click closes the panel.
        CurrentState = PanelState.OPENED;
        _panelView.Root?.RegisterGeometryChanged((_, _) => UpdatePanelWidthValue());
        UpdatePanelWidthValue();
        SizeCustomization.OnOpened += () =>
        {
            OpenIfClosed();
            ColorCustomization.Close();
        };
        ColorCustomization.OnOpened += () =>
        {
            OpenIfClosed();
            SizeCustomization.Close();
        };
        InitButtonEvents();
    }

    public SizeCustomizationViewController SizeCustomization { get; }

    public ColorCustomizationViewController ColorCustomization { get; }

    public PanelState CurrentState { get; private set; }

    public RightSlidingPanelView View => _panelView;

    /// <summary>The distance a slide out moves the panel: its last width measured while no slide ran.</summary>
    public float PanelWidth => _panelWidth;

    public bool IsSliding => _animation.IsRunning;

    public void SetEnabled(bool enabled) => _panelView.Root.SetActive(enabled);

    public void InitButtonEvents()
    {
        if (_panelView.OpenCloseButton is { } button)
        {
            button.Click += (_, _) => OnOpenCloseButtonClicked();
        }
    }

    public void InitLocalization()
    {
    }

    public void UpdatePanelWidthValue()
    {
        // A width read in mid-slide is ignored, so the last one taken at rest stays the closing
        // distance.
        if (!IsSliding && _panelView.Root is { } root)
        {
            _panelWidth = (float)root.GetResolvedWidth();
        }
    }

    public void OnOpenCloseButtonClicked() => _animation.Toggle(CurrentState, Open, Close);

    public void Open()
    {
        if (_panelView.Root is { } root && !root.IsDisplayed())
        {
            root.SetActive(true);
        }

        // Offset 0 puts the panel flush with the right edge; a slide still running is stopped and
        // continues from where it stands.
        _animation.To(0);
        _panelView.SetOpenCloseButtonState(true);
        CurrentState = PanelState.OPENED;
    }

    public void Close()
    {
        // A panel 300 wide goes to right offset -300, just past the edge.
        _animation.To(-_panelWidth);
        _panelView.SetOpenCloseButtonState(false);
        // Changes as the slide starts, so CurrentState tells where the panel is heading, not that
        // it has arrived.
        CurrentState = PanelState.CLOSED;
    }

    private void OpenIfClosed()
    {
        if (CurrentState == PanelState.CLOSED)
        {
            Open();
            _panelView.SetOpenCloseButtonState(true);
        }
    }
}
