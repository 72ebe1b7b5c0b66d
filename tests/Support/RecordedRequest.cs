namespace KorvaltAR.Tests.Support;

/// <summary>A request the test shop server received.</summary>
public sealed record RecordedRequest(
    string Method,
    string Host,
    string Path,
    string Query,
    IReadOnlyDictionary<string, string> Headers,
    byte[] Body,
    IReadOnlyList<RecordedPart> Parts)
{
    public string BodyText => System.Text.Encoding.UTF8.GetString(Body);

    public string? Header(string name) => Headers.TryGetValue(name, out var value) ? value : null;
}

/// <summary>
/// One part of a multipart form. <see cref="FileName"/> is the name as ASP.NET reads it ("filename*" first);
/// <see cref="PlainFileName"/> the "filename" parameter alone, for servers that read only that.
/// </summary>
public sealed record RecordedPart(string Name, string? FileName, string? ContentType, byte[] Bytes, string? PlainFileName = null)
{
    public string Text => System.Text.Encoding.UTF8.GetString(Bytes);
}
