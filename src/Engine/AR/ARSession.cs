using Engine.Runtime;

namespace Engine.AR;

/// <summary>
/// The AR session: it initialises when it comes alive and tracks once the camera delivers images. A reset
/// drops every detected plane and waits for the next camera image to track again.
/// </summary>
public sealed class ARSession : Component
{
    private static ARSessionState _state = ARSessionState.None;

    public static ARSessionState State => _state;

    /// <summary>Raised on the main thread whenever <see cref="State"/> changes.</summary>
    public static event Action<ARSessionState>? StateChanged;

    /// <summary>Raised by <see cref="Reset"/> before tracking starts again; the plane detector drops its planes.</summary>
    internal static event Action? Resetting;

    public void Reset()
    {
        Log.Info("AR session reset");
        Resetting?.Invoke();
        if (_state == ARSessionState.SessionTracking)
        {
            SetState(ARSessionState.SessionInitializing);
        }
    }

    /// <summary>A camera image arrived: a live session tracks from now on.</summary>
    internal static void OnCameraImage()
    {
        if (_state == ARSessionState.SessionInitializing)
        {
            SetState(ARSessionState.SessionTracking);
        }
    }

    protected override void OnEnable()
    {
        if (_state is ARSessionState.None or ARSessionState.Ready)
        {
            SetState(ARSessionState.SessionInitializing);
        }
    }

    protected override void OnDisable() => SetState(ARSessionState.Ready);

    protected override void OnDestroy() => SetState(ARSessionState.None);

    private static void SetState(ARSessionState state)
    {
        if (_state == state)
        {
            return;
        }

        _state = state;
        StateChanged?.Invoke(state);
    }
}
