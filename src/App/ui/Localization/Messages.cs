namespace Languages;

/// <summary>The user-facing message texts.</summary>
public static class Messages
{
    public static readonly LocalizedString Yes = new("Yes");
    public static readonly LocalizedString No = new("No");
    public static readonly LocalizedString Monoblock = new("Monoblock");
    public static readonly LocalizedString Monoblocks = new("Monoblocks");
    public static readonly LocalizedString Sostavnoy = new("2/3-pieces");
    public static readonly LocalizedString InternetError = new("Network connection error");
    public static readonly LocalizedString ServiceUnavailable = new("Sorry, the service is temporarily unavailable. Please try again later");
}
