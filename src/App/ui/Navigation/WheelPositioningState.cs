namespace Enums;

/// <summary>The progress of the AR wheel search, shown by the tutorial overlay.</summary>
public enum WheelPositioningState
{
    SURFACE_SCANNING = 0,
    SCANNING_FOR_WHEEL = 1,
    TUNING_PARAMETERS = 2,
    NO_WHEEL_FOUND = 3,
    WHEEL_FOUND = 4,
}
