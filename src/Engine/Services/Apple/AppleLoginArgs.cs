namespace Engine.Services.Apple;

/// <summary>A full Apple login: the scopes asked for, the nonce the token is bound to, an optional state.</summary>
public sealed record AppleLoginArgs(AppleLoginOptions Options, string? Nonce = null, string? State = null);
