namespace Engine.Services.Apple;

/// <summary>
/// Whether this platform has Sign in with Apple, and how its component is made. Desktops have none, so
/// nothing is registered and <see cref="IsCurrentPlatformSupported"/> is false.
/// </summary>
public static class AppleAuth
{
    /// <summary>Makes the platform's component; none where the platform has no Sign in with Apple.</summary>
    public static Func<IAppleAuthComponent>? ComponentFactory { get; set; }

    public static bool IsCurrentPlatformSupported => ComponentFactory is not null;
}
