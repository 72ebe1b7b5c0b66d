namespace Engine.Runtime;

/// <summary>
/// Where a failure that nothing nearer caught ends: a step whose failure is logged (and handed to whoever shows
/// it), and work nobody waits for whose failure must reach the log rather than vanish. Each logs the failure's
/// line (<see cref="Log.Failure"/>) and its stack at debug level. Code that knows the kinds it meets catches those.
/// </summary>
public static class Failures
{
    /// <summary>Runs <paramref name="step"/>: true when it ended normally, false when it failed and the failure was logged.</summary>
    public static bool Try(string what, Action step, LogLevel level = LogLevel.Error) =>
        Try(step, e => Log.Failure(what, e, level));

    /// <summary>As <see cref="Try(string, Action, LogLevel)"/>, with the failure's line written by <paramref name="log"/> in words of its own.</summary>
    public static bool Try(Action step, Action<Exception> log)
    {
        ArgumentNullException.ThrowIfNull(step);
        ArgumentNullException.ThrowIfNull(log);
        try
        {
            step();
            return true;
        }
#pragma warning disable CA1031 // the one place an unforeseen failure of a step is caught: logged, and the caller goes on
        catch (Exception e)
#pragma warning restore CA1031
        {
            Report(e, log);
            return false;
        }
    }

    /// <summary>
    /// Awaits <paramref name="step"/>: true when it ended normally. A failure is logged, then handed to
    /// <paramref name="whenFailed"/> (which tells the user, say), and the answer is false.
    /// </summary>
    public static Task<bool> TryAsync(string what, Func<Task> step, Action<Exception>? whenFailed = null, LogLevel level = LogLevel.Error) =>
        TryAsync(step, e => Log.Failure(what, e, level), whenFailed);

    /// <summary>As <see cref="TryAsync(string, Func{Task}, Action{Exception}?, LogLevel)"/>, with the failure's line written by <paramref name="log"/>.</summary>
    public static async Task<bool> TryAsync(Func<Task> step, Action<Exception> log, Action<Exception>? whenFailed = null)
    {
        ArgumentNullException.ThrowIfNull(step);
        ArgumentNullException.ThrowIfNull(log);
        try
        {
            await step();
            return true;
        }
#pragma warning disable CA1031 // the one place an unforeseen failure of an awaited step is caught: logged, then handed on
        catch (Exception e)
#pragma warning restore CA1031
        {
            Report(e, log);
            whenFailed?.Invoke(e);
            return false;
        }
    }

    /// <summary>Starts <paramref name="work"/> and returns at once; nobody waits for it, so its failure is logged here.</summary>
    public static void Forget(string what, Func<Task> work, LogLevel level = LogLevel.Error) => _ = TryAsync(what, work, level: level);

    /// <summary>A failure nothing caught on its way up: its line, and its stack for whoever reads the log file.</summary>
    public static void Report(string what, Exception exception) => Report(exception, e => Log.Failure(what, e));

    private static void Report(Exception exception, Action<Exception> log)
    {
        log(exception);
        if (exception.StackTrace is { } stack)
        {
            Log.Debug(stack);
        }
    }
}
