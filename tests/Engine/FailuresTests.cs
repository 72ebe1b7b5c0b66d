/*
 * Pins down how failures are caught and logged: one line at the chosen level plus the stack at
 * debug level. The tests cover direct steps, awaited ones, work nobody waits for, and steps inside
 * a frame such as tickers and tweens. NotDebug strips the debug lines so that the visible log can
 * be compared as a whole, while the stack lines are checked on their own.
 */
using System.Runtime.CompilerServices;
using Avalonia.Headless.XUnit;
using Engine.Runtime;
using Engine.Tweening;
using KorvaltAR.Tests.Support;

namespace KorvaltAR.Tests.Engine;

public sealed class FailuresTests
{
    [Theory]
    [InlineData(LogLevel.Error)]
    [InlineData(LogLevel.Info)]
    public void A_failed_step_is_one_line_at_its_level_with_its_stack_at_debug_level(LogLevel level)
    {
        using var scope = new EngineScope();
        Assert.True(Failures.Try("Doing nothing", () => { }, level));
        Assert.Empty(scope.Log.Lines);

        Assert.False(Failures.Try("Saving the thing", Break, level));

        Assert.Equal([(level, "Saving the thing failed: InvalidOperationException: broken")], NotDebug(scope));
        // The stack has to name the method that threw, which is why Break must not be inlined.
        Assert.Contains(nameof(Break), Assert.Single(scope.Log.Texts(LogLevel.Debug)), StringComparison.Ordinal);
    }

    [Fact]
    public async Task An_awaited_step_logs_its_failure_in_the_one_form_or_in_words_of_its_own_before_handing_it_on()
    {
        using var scope = new EngineScope();
        // Keeps the number of log lines at the moment of the handover, which shows whether logging
        // came first.
        var handedOn = new List<(Exception Failure, int LinesBefore)>();
        async Task Refused()
        {
            // Yielding first makes the failure arrive through the task and not from the call
            // itself.
            await Task.Yield();
            // An aggregate with a single inner exception: it must be logged and handed on as it
            // is, not unwrapped.
            throw new AggregateException(new InvalidOperationException("in use"));
        }

        Assert.False(await Failures.TryAsync("Registration", Refused, e => handedOn.Add((e, scope.Log.Lines.Count))));
        Assert.False(await Failures.TryAsync(Refused, e => Log.Error("Sign in attempt failed. Error " + e.Message)));

        Assert.Equal(
            [
                (LogLevel.Error, "Registration failed: AggregateException: One or more errors occurred. (in use)"),
                (LogLevel.Error, "Sign in attempt failed. Error One or more errors occurred. (in use)"),
            ],
            NotDebug(scope));
        Assert.Equal(2, scope.Log.Texts(LogLevel.Debug).Count());
        var (failure, linesBefore) = Assert.Single(handedOn);
        Assert.IsType<AggregateException>(failure);
        // The message and its stack line were both written before the callback ran.
        Assert.Equal(2, linesBefore);
        Assert.True(await Failures.TryAsync("Nothing", () => Task.CompletedTask, _ => Assert.Fail("nothing failed")));
    }

    [AvaloniaFact]
    public void Work_nobody_waits_for_logs_a_failure_that_comes_after_it_was_started()
    {
        using var scope = new EngineScope();
        var reply = new TaskCompletionSource();

        Failures.Forget("Logout", async () =>
        {
            await reply.Task;
            throw new HttpRequestException("no route to host");
        });
        // The work is still waiting for the reply, so nothing can have failed yet.
        Assert.Empty(scope.Log.Lines);
        reply.SetResult();
        // Lets what was posted to the main thread run, so the failure is logged before the check.
        MainThread.RunPending();

        Assert.Equal([(LogLevel.Error, "Logout failed: HttpRequestException: no route to host")], NotDebug(scope));
    }

    [Fact]
    public void A_failing_frame_step_is_logged_and_the_frame_goes_on_for_the_others()
    {
        using var scope = new EngineScope();
        var ticks = 0;
        Action failing = () => throw new InvalidOperationException("broken ticker");
        Action counting = () => ticks++;
        var value = 0f;
        Tweens.To(() => 0f, _ => throw new ObjectDisposedException("gone"), 1f, 1f);
        Tweens.To(() => value, v => value = v, 1f, 0.05f);
        // Added ahead of the counting ticker, so a failure that ended the frame would keep the
        // count at 0.
        FrameLoop.AddTicker(failing);
        FrameLoop.AddTicker(counting);
        try
        {
            scope.Frames(5);
        }
        finally
        {
            // Tickers are registered statically and would otherwise go on running in later tests.
            FrameLoop.RemoveTicker(failing);
            FrameLoop.RemoveTicker(counting);
        }

        Assert.Equal(5, ticks);
        Assert.Equal(1f, value);
        // A failing ticker stays registered and is logged in all five frames, unlike the tween
        // below.
        Assert.Equal(5, scope.Log.Count(LogLevel.Error, "A frame step failed: InvalidOperationException: broken ticker"));

        // A tween whose target went away stops at its first failure.
        Assert.Single(scope.Log.Texts(LogLevel.Error), t => t.StartsWith("A tween failed: ObjectDisposedException: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Inlining could drop this method's name from the stack trace that the first test searches.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Break() => throw new InvalidOperationException("broken");

    private static List<(LogLevel, string)> NotDebug(EngineScope scope) =>
        [.. scope.Log.Lines.Where(l => l.Level != LogLevel.Debug).Select(l => (l.Level, l.Text))];
}
