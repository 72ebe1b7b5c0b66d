namespace Authentication;

/// <summary>Sign-in through an outside identity provider.</summary>
public abstract class SignInByAuthProvider : SignInUserData
{
}
