using Engine.Runtime;

namespace Tools;

/// <summary>Runs callbacks after the current frame has been drawn, on the current scene's handler.</summary>
public sealed class CoroutineHandler : Component
{
    public static CoroutineHandler? Instance { get; private set; }

    /// <summary>
    /// Runs <paramref name="callback"/> once at the end of the current frame, after it was drawn; not at all when
    /// the scene has no handler or the handler goes before then.
    /// </summary>
    public static void WaitForEndOfFrame(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var handler = Instance;
        if (handler is null || handler.Destroyed)
        {
            Log.Error("No CoroutineHandler in the scene to wait for the end of the frame");
            return;
        }

        FrameLoop.AtEndOfFrame(() =>
        {
            if (!handler.Destroyed && handler.GameObject.ActiveInHierarchy)
            {
                callback();
            }
        });
    }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }
}
