using System.Globalization;
using Avalonia.Controls;
using Engine.Runtime;
using Engine.UI;
using UI;

namespace Views;

/// <summary>The size screen's elements: a slider over consecutive positions, each worth one step, and its value.</summary>
public class SizeCustomizationView : View
{
    private int _step = 1;
    private bool _settingUp;

    public SizeCustomizationView(UIDocument document)
        : base(document) => SizeSlider?.RegisterValueChangedCallback(_ => OnSliderValueChanged());

    /// <summary>The stepped value of every move of the slider.</summary>
    public event Action<int>? ValueChanged;

    public IntegerSlider? SizeSlider { get; private set; }

    public TextBlock? SliderValueText { get; private set; }

    /// <summary>
    /// Positions from <paramref name="lowValue"/> on, one a step, up to <paramref name="highValue"/>; the slider
    /// keeps its position within the new range. The range changes silently: the slider coerces its value to the
    /// new range and reports it as a move, which no user made; the caller then puts it on the size it shows.
    /// </summary>
    public void SetupSlider(int lowValue, int highValue, int step)
    {
        _step = step;
        SetRange(lowValue, lowValue + ((highValue - lowValue) / step));
        ShowValue(GetValueWithSteps());
    }

    /// <summary>The slider's low and high positions, set without a value change reaching the callbacks.</summary>
    public void SetRange(int lowValue, int highValue)
    {
        if (SizeSlider is not { } slider)
        {
            return;
        }

        _settingUp = true;
        try
        {
            slider.LowValue = lowValue;
            slider.HighValue = highValue;
        }
        finally
        {
            _settingUp = false;
        }
    }

    /// <summary>
    /// Puts the slider on the position of <paramref name="value"/>, or the nearest one the range has, and shows
    /// the value there. A value the range lacks is reported as changed, so that what follows the slider takes
    /// the value it shows.
    /// </summary>
    public void SetValueWithSteps(int value)
    {
        if (SizeSlider is not { } slider)
        {
            return;
        }

        var position = slider.LowValue + (int)Math.Round((value - slider.LowValue) / (double)_step, MidpointRounding.AwayFromZero);
        slider.SetValueWithoutNotify(Math.Clamp(position, slider.LowValue, Math.Max(slider.LowValue, slider.HighValue)));
        var shown = GetValueWithSteps();
        ShowValue(shown);
        if (shown != value)
        {
            Log.Info($"Size {value} is not on the slider: {shown} is taken");
            ValueChanged?.Invoke(shown);
        }
    }

    public int GetValueWithSteps() => SizeSlider is { } slider ? slider.LowValue + (_step * (slider.Value - slider.LowValue)) : 0;

    public void OnSliderValueChanged()
    {
        if (_settingUp)
        {
            return;
        }

        var value = GetValueWithSteps();
        ShowValue(value);
        ValueChanged?.Invoke(value);
    }

    protected override void MapFieldsToUI(UIDocument document)
    {
        ArgumentNullException.ThrowIfNull(document);
        Root = document.RootVisualElement.MapFieldToUI<Control>("SizeCustomizationPanel");
        SizeSlider = Root.MapFieldToUI<IntegerSlider>("SizeSlider");
        SliderValueText = Root.MapFieldToUI<TextBlock>("SliderValueText");
    }

    private void ShowValue(int value)
    {
        if (SliderValueText is { } label)
        {
            label.Text = value.ToString(CultureInfo.InvariantCulture);
        }
    }
}
