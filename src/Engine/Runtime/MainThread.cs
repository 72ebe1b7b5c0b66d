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

    /// <summary>
    /// As in the engine, a failure that nothing caught on the main thread (a fire-and-forget handler, say)
    /// reaches the log as an error and the app goes on, rather than ending the process.
    /// </summary>
    public static void LogUnhandledFailures()
    {
        Dispatcher.UIThread.UnhandledException -= OnUnhandledException;
        Dispatcher.UIThread.UnhandledException += OnUnhandledException;

        // A faulted task that nobody awaited (fire and forget) surfaces when it is collected.
        TaskScheduler.UnobservedTaskException -= OnUnobservedTaskException;
        TaskScheduler.UnobservedTaskException += OnUnobservedTaskException;
    }

    private static void OnUnobservedTaskException(object? sender, UnobservedTaskExceptionEventArgs e)
    {
        foreach (var failure in e.Exception.Flatten().InnerExceptions)
        {
            Failures.Report("A task nobody awaited", failure);
        }

        e.SetObserved();
    }

    private static void OnUnhandledException(object? sender, DispatcherUnhandledExceptionEventArgs e)
    {
        Failures.Report("Work on the main thread", e.Exception);
        e.Handled = true;
    }
}
