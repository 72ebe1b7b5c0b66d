namespace KorvaltAR.Tests.Support;

/// <summary>A model reply whose body comes slowly: the FBX magic at once, then a byte each time the test lets one go.</summary>
public static class SlowBody
{
    /// <summary>The reply; without <paramref name="drops"/> the body stalls after its first bytes.</summary>
    public static ShopReply Reply(SemaphoreSlim? drops = null) => new(200)
    {
        WriteBody = async (stream, aborted) =>
        {
            await stream.WriteAsync("Kaydara FBX Binary  \0"u8.ToArray(), aborted);
            await stream.FlushAsync(aborted);
            while (true)
            {
                if (drops is null)
                {
                    await Task.Delay(Timeout.Infinite, aborted);
                }
                else
                {
                    await drops.WaitAsync(aborted);
                }

                await stream.WriteAsync(new byte[1], aborted);
                await stream.FlushAsync(aborted);
            }
        },
    };
}
