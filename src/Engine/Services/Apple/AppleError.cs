namespace Engine.Services.Apple;

/// <summary>A refused or failed Apple request: its code and Apple's description.</summary>
public sealed record AppleError(AppleAuthorizationErrorCode Code, string Description);
