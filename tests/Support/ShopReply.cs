namespace KorvaltAR.Tests.Support;

/// <summary>A reply the test shop server gives: a status and a body; held back until <see cref="Hold"/> completes.</summary>
public sealed record ShopReply(int Status, string? Body = null, byte[]? Bytes = null, string? ContentType = null)
{
    /// <summary>The reply goes out only when this task has completed (a slow server, released by the test).</summary>
    public Task? Hold { get; init; }

    /// <summary>After the hold the connection is dropped with no answer at all (a network that went away).</summary>
    public bool Abort { get; init; }

    /// <summary>Only the body's first half goes out until this task has completed (a body that drips).</summary>
    public Task? HoldBody { get; init; }

    /// <summary>The reply's Location header (a redirect's target).</summary>
    public string? Location { get; init; }

    public static ShopReply Json(string body, int status = 200) => new(status, body, ContentType: "application/json");

    /// <summary>Writes the body after the headers, at its own pace (a body that drips or stalls); the token ends with the request.</summary>
    public Func<Stream, CancellationToken, Task>? WriteBody { get; init; }
}
