namespace Engine.Runtime;

/// <summary>
/// Where a failure that nothing nearer caught ends: a step whose failure is logged (and handed to whoever shows
/// it), and work nobody waits for whose failure must reach the log rather than vanish. Each logs the failure's
/// line (<see cref="Log.Failure"/>) and its stack at debug level. Code that knows the kinds it meets catches those.
/// </summary>
public static class Failures
{
    /// <summary>Runs <paramref name="step"/>: true when it ended normally, false when it failed and the failure was logged.</summary>
    public static bool Try(string what, Action step, LogLevel level = LogLevel.Error) => Run(step, what, level, log: null);

    /// <summary>As <see cref="Try(string, Action, LogLevel)"/>, with the failure's line written by <paramref name="log"/> in words of its own.</summary>
    public static bool Try(Action step, Action<Exception> log)
    {
        ArgumentNullException.ThrowIfNull(log);
        return Run(step, null, LogLevel.Error, log);
    }

    /// <summary>
    /// Awaits <paramref name="step"/>: true when it ended normally. A failure is logged, then handed to
    /// <paramref name="whenFailed"/> (which tells the user, say), and the answer is false.
    /// </summary>
    public static Task<bool> TryAsync(string what, Func<Task> step, Action<Exception>? whenFailed = null, LogLevel level = LogLevel.Error) =>
        RunAsync(step, what, level, log: null, whenFailed);

    /// <summary>As <see cref="TryAsync(string, Func{Task}, Action{Exception}?, LogLevel)"/>, with the failure's line written by <paramref name="log"/>.</summary>
    public static Task<bool> TryAsync(Func<Task> step, Action<Exception> log, Action<Exception>? whenFailed = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        return RunAsync(step, null, LogLevel.Error, log, whenFailed);
    }

    /// <summary>Starts <paramref name="work"/> and returns at once; nobody waits for it, so its failure is logged here.</summary>
    public static void Forget(string what, Func<Task> work, LogLevel level = LogLevel.Error) => _ = RunAsync(work, what, level, log: null, whenFailed: null);

    /// <summary>A failure nothing caught on its way up: its line, and its stack for whoever reads the log file.</summary>
    internal static void Report(string what, Exception exception) => Report(exception, what, LogLevel.Error, log: null);

    // The frame loop guards every component with this each frame: nothing is allocated unless the step fails.
    private static bool Run(Action step, string? what, LogLevel level, Action<Exception>? log)
    {
        ArgumentNullException.ThrowIfNull(step);
        try
        {
            step();
            return true;
        }
#pragma warning disable CA1031 // the one place an unforeseen failure of a step is caught: logged, and the caller goes on
        catch (Exception e)
#pragma warning restore CA1031
        {
            Report(e, what, level, log);
            return false;
        }
    }

    private static async Task<bool> RunAsync(Func<Task> step, string? what, LogLevel level, Action<Exception>? log, Action<Exception>? whenFailed)
    {
        ArgumentNullException.ThrowIfNull(step);
        try
        {
            await step();
            return true;
        }
#pragma warning disable CA1031 // the one place an unforeseen failure of an awaited step is caught: logged, then handed on
        catch (Exception e)
#pragma warning restore CA1031
        {
            Report(e, what, level, log);
            whenFailed?.Invoke(e);
            return false;
        }
    }

    private static void Report(Exception exception, string? what, LogLevel level, Action<Exception>? log)
    {
        if (log is not null)
        {
            log(exception);
        }
        else
        {
            Log.Failure(what!, exception, level);
        }

        if (exception.StackTrace is { } stack)
        {
            Log.Stack(stack);
        }
    }
}
