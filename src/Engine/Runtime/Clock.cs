namespace Engine.Runtime;

/// <summary>
/// The one clock of the process. Every delay, timer and tween reads it, so tests swap in a fake clock
/// and a long wait in app code costs them nothing.
/// </summary>
public static class Clock
{
    public static TimeProvider Provider { get; set; } = TimeProvider.System;

    public static DateTimeOffset Now => Provider.GetUtcNow();

    /// <summary>Waits on the clock; the continuation resumes on the caller's context (the main thread).</summary>
    public static Task Delay(TimeSpan delay, CancellationToken cancellationToken = default) =>
        Task.Delay(delay, Provider, cancellationToken);

    public static Task Delay(int milliseconds, CancellationToken cancellationToken = default) =>
        Delay(TimeSpan.FromMilliseconds(milliseconds), cancellationToken);
}
