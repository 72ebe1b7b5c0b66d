using System.Globalization;

namespace AR.OpenCV;

/// <summary>
/// One tuning value behind a slider of the tuning screen: its slider's name, the restart value and the safe
/// bounds that the slider offers and every write is clamped to, so that no value makes OpenCV refuse a frame.
/// </summary>
public sealed record TuningValue(string SliderName, float RestartValue, float Low, float High, Func<float> Read, Action<float> Write)
{
    /// <summary>The value as it may be stored: inside the bounds; not a number gives the restart value.</summary>
    public float Clamp(float value) => float.IsNaN(value) ? RestartValue : Math.Clamp(value, Low, High);

    public string Label(float value) => string.Create(CultureInfo.InvariantCulture, $"{SliderName} {value:0.##}  ({Low:0.##} to {High:0.##})");
}
