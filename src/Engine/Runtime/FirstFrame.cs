namespace Engine.Runtime;

/// <summary>
/// Work a scene puts off until the window has drawn its first frame, so that the frame comes sooner: screens that
/// don't show at start. It runs once that frame is drawn, and sooner wherever something may need it: the host
/// runs it before a pointer or a key reaches the app, and the app before it navigates or takes a sign-in's answer
/// (<see cref="RunWaitingWork"/>). Where no window draws frames (headless tests step them by hand) work runs at once.
/// </summary>
public static class FirstFrame
{
    private static List<(Scene Scene, Action Work)> _waiting = [];

    /// <summary>True from the start of a window that draws frames until it has drawn its first.</summary>
    public static bool IsAwaited { get; private set; }

    /// <summary>Runs <paramref name="work"/> once the first frame is drawn, or at once when none is awaited.</summary>
    public static void AfterDrawn(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        if (IsAwaited)
        {
            _waiting.Add((SceneManager.SceneForNewObjects, work));
        }
        else
        {
            work();
        }
    }

    /// <summary>Runs the waiting work now, in the order it was put off; work of a scene torn down since is dropped.</summary>
    public static void RunWaitingWork()
    {
        while (_waiting.Count > 0)
        {
            var waiting = _waiting;
            _waiting = [];
            foreach (var (_, work) in waiting.Where(w => !w.Scene.IsUnloaded))
            {
                FrameLoop.Guard(work);
            }
        }
    }

    /// <summary>A window that draws frames has started: work waits for its first frame.</summary>
    internal static void Await() => IsAwaited = true;

    /// <summary>The window has drawn its first frame.</summary>
    internal static void Drawn()
    {
        IsAwaited = false;
        RunWaitingWork();
    }

    /// <summary>Forgets the waiting work (tests start from nothing).</summary>
    internal static void Reset()
    {
        IsAwaited = false;
        _waiting = [];
    }
}
