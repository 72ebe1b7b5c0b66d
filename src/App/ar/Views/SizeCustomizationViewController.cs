using Avalonia.Controls.Primitives;
using Engine.Runtime;
using Engine.UI;
using Models.MainModels;
using UI;
using static AR.WheelCustomizer;

namespace Views;

/// <summary>
/// The size screen: disc sizes in inches or tyre profiles, reported as the slider moves. The customizer's size is
/// the one truth: every set-up puts the slider on the size the wheels have.
/// </summary>
public class SizeCustomizationViewController : ISizeCustomizationView
{
    public const int MIN_DISC_SIZE = 15;
    public const int MAX_DISC_SIZE = 24;
    public const int MIN_TIRE_PROFILE = 30;
    public const int MAX_TIRE_PROFILE = 45;
    public const int TIRE_PROFILE_STEP = 5;

    private readonly SizeCustomizationView _sizeCustomizationView;
    private readonly AR.WheelCustomizer _wheelCustomizer;

    public SizeCustomizationViewController(UIDocument document, AR.WheelCustomizer wheelCustomizer)
    {
        _wheelCustomizer = wheelCustomizer ?? throw new ArgumentNullException(nameof(wheelCustomizer));
        _sizeCustomizationView = new SizeCustomizationView(document);
        SetUpView(CustomizablePartType.DISC);
    }

    public event Action? OnOpened;

    public event Action<int>? OnStepSliderValueChanged
    {
        add => _sizeCustomizationView.ValueChanged += value;
        remove => _sizeCustomizationView.ValueChanged -= value;
    }

    /// <summary>The slider's own value changes, raw positions included.</summary>
    public event EventHandler<RangeBaseValueChangedEventArgs>? OnSliderValueChanged
    {
        // Handlers hang on the slider itself, so the view's silence during range changes doesn't
        // cover them; without a slider they are dropped.
        add
        {
            if (_sizeCustomizationView.SizeSlider is { } slider)
            {
                slider.ValueChanged += value;
            }
        }

        remove
        {
            if (_sizeCustomizationView.SizeSlider is { } slider)
            {
                slider.ValueChanged -= value;
            }
        }
    }

    public SortingLayer SortingLayer => SortingLayer.RIGHT_PANEL;

    public ViewType Type => ViewType.SIZE_CUSTOMIZATION;

    public SizeCustomizationView View => _sizeCustomizationView;

    public void SetUpView(CustomizablePartType type)
    {
        switch (type)
        {
            case CustomizablePartType.DISC:
                _sizeCustomizationView.SetupSlider(MIN_DISC_SIZE, MAX_DISC_SIZE, 1);
                _sizeCustomizationView.SetValueWithSteps(_wheelCustomizer.CurrentDiscSize);
                break;
            case CustomizablePartType.TIRE:
                _sizeCustomizationView.SetupSlider(MIN_TIRE_PROFILE, MAX_TIRE_PROFILE, TIRE_PROFILE_STEP);
                _sizeCustomizationView.SetValueWithSteps(_wheelCustomizer.CurrentRimProfileSize);
                break;
        }
    }

    /// <summary>
    /// A chosen disc limits the slider to its sizes within the disc range, and wheels of a size it lacks take its
    /// nearest; a brake system changes nothing.
    /// </summary>
    public void SetupViewFromModel(Model model)
    {
        if (model is not WheelDisk disk)
        {
            return;
        }

        var low = Math.Max(disk.MinSize, MIN_DISC_SIZE);
        var high = Math.Min(disk.MaxSize, MAX_DISC_SIZE);
        if (low > high)
        {
            // A slider can't run from a higher to a lower end: the disc is offered every size.
            Log.Warning($"Wheel disc {disk.Id} has sizes {disk.MinSize}-{disk.MaxSize}, none within {MIN_DISC_SIZE}-{MAX_DISC_SIZE}: all are offered");
            (low, high) = (MIN_DISC_SIZE, MAX_DISC_SIZE);
        }

        _sizeCustomizationView.SetupSlider(low, high, 1);
        _sizeCustomizationView.SetValueWithSteps(_wheelCustomizer.CurrentDiscSize);
    }

    /// <summary>
    /// The bounds are raw positions, not stepped values: the step stays as it was and the shown
    /// number isn't refreshed.
    /// </summary>
    public void SetSliderValuesRange(int lowValue, int highValue) => _sizeCustomizationView.SetRange(lowValue, highValue);

    public void Open()
    {
        _sizeCustomizationView.Root.SetActive(true);
        OnOpened?.Invoke();
    }

    /// <summary>
    /// The argument isn't used: the range comes from an earlier SetUpView or SetupViewFromModel.
    /// </summary>
    public void Open(ISizeCustomizationView.CustomizableType customizableType) => Open();

    public void Close() => _sizeCustomizationView.Root.SetActive(false);

    public void InitButtonEvents() => throw new NotImplementedException("The size screen has no buttons of its own.");

    public void InitLocalization() => throw new NotImplementedException("The size screen has no texts of its own.");
}
