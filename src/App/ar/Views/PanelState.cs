namespace Views;

/// <summary>Whether a sliding panel of the AR scene was last slid in or out.</summary>
public enum PanelState
{
    OPENED = 0,
    CLOSED = 1,
}
