namespace Engine.Runtime;

/// <summary>Waits that end on a frame of the frame loop.</summary>
public static class FrameWait
{
    /// <summary>
    /// Ends at the first frame after this one at which <paramref name="delay"/> has passed on the clock; so it is
    /// never shorter than one frame. A cancel ends it at once, as cancelled.
    /// </summary>
    public static Task Next(TimeSpan delay, CancellationToken cancellation = default)
    {
        if (cancellation.IsCancellationRequested)
        {
            return Task.FromCanceled(cancellation);
        }

        var done = new TaskCompletionSource(TaskCreationOptions.None);
        var due = Clock.Now + delay;
        var startFrame = FrameLoop.FrameCount;
        CancellationTokenRegistration registration = default;

        void Ticker()
        {
            if (FrameLoop.FrameCount > startFrame && Clock.Now >= due)
            {
                FrameLoop.RemoveTicker(Ticker);
                registration.Dispose();
                done.TrySetResult();
            }
        }

        FrameLoop.AddTicker(Ticker);
        registration = cancellation.Register(() =>
        {
            FrameLoop.RemoveTicker(Ticker);
            done.TrySetCanceled(cancellation);
        });
        return done.Task;
    }
}
