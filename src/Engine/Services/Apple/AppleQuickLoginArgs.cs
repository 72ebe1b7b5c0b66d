namespace Engine.Services.Apple;

/// <summary>A login that reuses an earlier Apple authorisation without a dialog where it can.</summary>
public sealed record AppleQuickLoginArgs(string? Nonce = null, string? State = null);
