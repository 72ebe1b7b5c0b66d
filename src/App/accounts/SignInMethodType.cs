namespace Authentication;

/// <summary>How the user last signed in.</summary>
public enum SignInMethodType
{
    UNKNOWN,
    LOGIN_AND_PASSWORD,
    GOOGLE,
    APPLE,
    PHONE_NUMBER,
    ANONYMOUS,
}
