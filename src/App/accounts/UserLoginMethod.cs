namespace Authentication;

/// <summary>The remembered sign-in method.</summary>
public sealed class UserLoginMethod
{
    public SignInMethodType SignInMethod { get; private set; } = SignInMethodType.UNKNOWN;
}
