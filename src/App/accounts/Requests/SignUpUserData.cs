namespace Authentication;

/// <summary>A sign-up request; the adapter tells the kinds apart by their exact type.</summary>
public abstract class SignUpUserData
{
}
