namespace Authentication;

/// <summary>A sign-in request; the adapter tells the kinds apart by their type.</summary>
public abstract class SignInUserData
{
}
