namespace Engine.Services.Identity;

/// <summary>
/// A refusal or failure of the identity service: <see cref="Code"/> is the service's code (as EMAIL_EXISTS),
/// the message its text for people. Callers receive it as the first inner failure of an aggregate failure.
/// </summary>
public sealed class IdentityException : Exception
{
    public IdentityException()
    {
        Code = "INTERNAL_ERROR";
    }

    public IdentityException(string message)
        : base(message)
    {
        Code = "INTERNAL_ERROR";
    }

    public IdentityException(string message, Exception innerException)
        : base(message, innerException)
    {
        Code = "INTERNAL_ERROR";
    }

    public IdentityException(string code, string message, Exception? innerException = null)
        : base(message, innerException)
    {
        Code = code;
    }

    public string Code { get; }

    /// <summary>The form every identity call fails with: an aggregate whose first inner failure is the service's.</summary>
    public static AggregateException Aggregate(string code, Exception? cause = null) =>
        new(new IdentityException(code, IdentityErrors.TextFor(code), cause));

    internal static AggregateException Aggregate(string code, string? detail) =>
        new(new IdentityException(code, IdentityErrors.TextFor(code, detail)));
}
