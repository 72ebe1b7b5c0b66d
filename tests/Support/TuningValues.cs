using System.Reflection;
using AR.OpenCV;

namespace KorvaltAR.Tests.Support;

/// <summary>
/// The wheel detector's tuning values as the process started with them. They live for the process: a scan steps
/// the threshold and the tuning screen sets them all, and a test that ends in the middle leaves its values to the next.
/// </summary>
internal static class TuningValues
{
    private static readonly (PropertyInfo Property, object? Value)[] AtStart =
        [.. typeof(WheelTrackingParameters).GetProperties(BindingFlags.Public | BindingFlags.Static).Select(p => (p, p.GetValue(null)))];

    public static void Restore()
    {
        foreach (var (property, value) in AtStart)
        {
            property.SetValue(null, value);
        }
    }
}
