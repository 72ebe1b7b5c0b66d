using Engine.Services.Identity;
using Models;

namespace Authentication;

/// <summary>The identity-service adapter's contract over a user-model type.</summary>
public interface IAuthenticationManager<TUserModel>
    where TUserModel : UserModel
{
    /// <summary>True when a persisted identity user was found and reloaded.</summary>
    Task<bool> TryToLogin();

    TUserModel? CurrentUser { get; }

    Task<TUserModel> SignUpAsync(SignUpUserData data);

    Task<TUserModel> SignInAsync(SignInUserData data);

    Task<TUserModel> SignInAnonymouslyAsync();

    /// <summary>Signs the current user in again; another account's credential is refused and signs nobody else in.</summary>
    Task<TUserModel> ReauthenticateAsync(SignInUserData data);

    /// <summary>The same by an SMS code sent to the number of <paramref name="data"/>.</summary>
    Task<TUserModel> ReauthenticateAsync(SignUpByPhoneNumberFlow data);

    Task SignOutAsync(TUserModel user);

    /// <summary>The linked identity user, or none when linking failed.</summary>
    Task<IdentityUser?> LinkWithCredentialAsync(IdentityCredential credential);

    Task DeleteAccountAsync();

    event Action<SignInMethodType>? OnSignIn;
}
