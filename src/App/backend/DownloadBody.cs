using Engine.Runtime;

namespace Backend;

/// <summary>
/// Copies a download's body to a stream, no further than a cap, and gives up on a body that stalls or drags on:
/// the client's time-out ends with the headers of a reply read as a stream, so a body that drips would never end.
/// Both deadlines run on the app's clock.
/// </summary>
public static class DownloadBody
{
    /// <summary>The longest wait for the next bytes of a body.</summary>
    public static readonly TimeSpan StallTimeout = TimeSpan.FromSeconds(30);

    /// <summary>The longest a whole body may take, however steadily it comes.</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromMinutes(5);

    /// <summary>Copies the body into <paramref name="target"/>; false, read no further, once it grows past <paramref name="cap"/> bytes.</summary>
    /// <exception cref="TimeoutException">No bytes came for <see cref="StallTimeout"/>, or the body took longer than <see cref="Timeout"/>.</exception>
    public static Task<bool> CopyAsync(HttpContent content, Stream target, long cap) =>
        CopyAsync(content, target, cap, StallTimeout, Timeout);

    /// <summary>As <see cref="CopyAsync(HttpContent, Stream, long)"/>, with deadlines of the caller's.</summary>
    public static async Task<bool> CopyAsync(HttpContent content, Stream target, long cap, TimeSpan stallTimeout, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(target);
        if (content.Headers.ContentLength > cap)
        {
            return false;
        }

        using var whole = new CancellationTokenSource(timeout, Clock.Provider);
        using var stall = new CancellationTokenSource(stallTimeout, Clock.Provider);
        using var either = CancellationTokenSource.CreateLinkedTokenSource(whole.Token, stall.Token);
        try
        {
            await using var body = await content.ReadAsStreamAsync(either.Token);
            var buffer = new byte[81920];
            long copied = 0;
            int read;
            while ((read = await body.ReadAsync(buffer, either.Token)) > 0)
            {
                stall.CancelAfter(stallTimeout);
                copied += read;
                if (copied > cap)
                {
                    return false;
                }

                await target.WriteAsync(buffer.AsMemory(0, read), CancellationToken.None);
            }

            return true;
        }
        catch (Exception e) when (e is OperationCanceledException or IOException && either.IsCancellationRequested)
        {
            throw new TimeoutException(
                whole.IsCancellationRequested
                    ? $"The download took longer than {timeout.TotalSeconds:0} s."
                    : $"The download stalled: nothing came for {stallTimeout.TotalSeconds:0} s.",
                e);
        }
    }
}
