/*
 * Checks that two kinds of failure without a handler, an exception on the dispatcher and a faulted
 * task that is dropped, end up in the log as errors. Each test calls
 * MainThread.LogUnhandledFailures before it causes the failure, then drives what brings it to
 * light: pending dispatcher work or the garbage collector.
 */
using Avalonia.Headless.XUnit;
using Avalonia.Threading;
using Engine.Runtime;
using KorvaltAR.Tests.Support;

namespace KorvaltAR.Tests.Engine;

public sealed class MainThreadTests
{
    [AvaloniaFact]
    public void A_failure_nothing_caught_on_the_main_thread_is_logged_and_the_app_goes_on()
    {
        using var scope = new EngineScope();
        MainThread.LogUnhandledFailures();
        var after = false;

        // The call returns at its Yield with the throw still to come; the flag posted next shows
        // that later work runs.
        FailLater();
        Dispatcher.UIThread.Post(() => after = true);
        MainThread.RunPending();

        Assert.True(after);
        Assert.Contains(scope.Log.Texts(LogLevel.Error), t => t.StartsWith("Work on the main thread failed: InvalidOperationException: lost handler", StringComparison.Ordinal));
    }

    [AvaloniaFact]
    public void A_faulted_task_that_nobody_awaits_is_logged_once_it_is_collected()
    {
        using var scope = new EngineScope();
        MainThread.LogUnhandledFailures();

        StartAndForget();
        // The runtime reports a dropped task's exception from a finalizer, so a collection must
        // come first.
        for (var i = 0; i < 5 && !scope.Log.Texts(LogLevel.Error).Any(); i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        Assert.Contains(scope.Log.Texts(LogLevel.Error), t => t.StartsWith("A task nobody awaited failed: InvalidOperationException: forgotten", StringComparison.Ordinal));
    }

    /// <summary>
    /// Inlined, the task's local could stay reachable from the test and never be collected.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void StartAndForget()
    {
        // Task.Wait would rethrow the exception and mark it observed, leaving nothing to report.
        var task = Task.Run(() => throw new InvalidOperationException("forgotten"));
        ((IAsyncResult)task).AsyncWaitHandle.WaitOne();
    }

    // A fire-and-forget handler whose failure reaches the dispatcher, as a screen's button handler would.
#pragma warning disable VSTHRD100, CA1030
    private static async void FailLater()
    {
        await Task.Yield();
        throw new InvalidOperationException("lost handler");
    }
#pragma warning restore VSTHRD100, CA1030
}
