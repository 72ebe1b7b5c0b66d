using Avalonia.Threading;

namespace Engine.Runtime;

/// <summary>The main thread is the UI thread; app code runs there and its awaits resume there.</summary>
public static class MainThread
{
    public static bool IsCurrent => Dispatcher.UIThread.CheckAccess();

    public static void Post(Action action) => Dispatcher.UIThread.Post(action);

    public static void VerifyAccess() => Dispatcher.UIThread.VerifyAccess();

    /// <summary>Runs the jobs queued on the main thread (tests pump it between frames).</summary>
    public static void RunPending() => Dispatcher.UIThread.RunJobs();
}
