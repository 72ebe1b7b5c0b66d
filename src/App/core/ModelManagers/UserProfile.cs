using Authentication;
using Engine.Runtime;
using Models;

namespace ModelManagers;

/// <summary>The signed-in user, the user's server profile and the remembered sign-in method.</summary>
public static class UserProfile
{
    private static UserModel? _currentUser;
    private static Profile? _profileInfo;

#pragma warning disable CA2211 // public callback lists, combined and removed plainly
    public static UserLoginMethod LoginMethod = new();
    public static Action? OnProfileInfoUpdated;
    public static Action<bool>? OnProfileUpdatedWithAuthorizedUser;
#pragma warning restore CA2211

    /// <summary>Fetches the signed-in user's profile from the shop server; none on any failure.</summary>
    public static Func<Task<Profile?>> FetchProfile { get; set; } = Backend.Backend.GetUserInfo;

    public static UserModel? CurrentUser => _currentUser;

    public static Profile? Info => _profileInfo;

    public static SignInMethodType LoginMethodType => LoginMethod.SignInMethod;

    /// <summary>Stores the user (or none) and brings the profile and the screens up to date; callers don't wait.</summary>
    /// <remarks>A failing handler ends the raising; it is logged and must not end the process.</remarks>
    public static void UpdateUser(UserModel? user) => Failures.Forget("Updating the user", () => UpdateUserAsync(user));

    internal static async Task UpdateUserAsync(UserModel? user)
    {
        // Every screen that follows the profile is there before it changes, also one put off until the first frame.
        FirstFrame.RunWaitingWork();
        _currentUser = user;
        if (user is null)
        {
            OnProfileUpdatedWithAuthorizedUser?.Invoke(false);
        }
        else
        {
            var profile = await FetchProfile();

            // The profile is this user's: once another one signed in (or nobody is) it must not become theirs.
            if (!StillSignedIn(user, "Profile fetch", LogLevel.Error))
            {
                return;
            }

            _profileInfo = profile;
            if (profile is null)
            {
                Log.Error("User profile couldn't be fetched");
                return;
            }

            profile.Email = _currentUser!.Email;
            profile.PhoneNumber = _currentUser.PhoneNumber;
            OnProfileInfoUpdated?.Invoke();
            OnProfileUpdatedWithAuthorizedUser?.Invoke(true);
        }

        Log.Info($"user login method {LoginMethodType}");
    }

    /// <summary>Whether the account of <paramref name="user"/> is the one signed in now (perhaps signed in again since).</summary>
    public static bool IsSignedIn(UserModel? user) =>
        user is not null && _currentUser is { } current && string.Equals(current.UserId, user.UserId, StringComparison.Ordinal);

    /// <summary>
    /// An answer belongs to the user it was sent for: true while <paramref name="sender"/> is still signed in. Once
    /// another user signed in, or nobody is, the answer to <paramref name="what"/> is only logged and touches nothing.
    /// </summary>
    public static bool StillSignedIn(UserModel? sender, string what, LogLevel level = LogLevel.Info)
    {
        if (IsSignedIn(sender))
        {
            return true;
        }

        Log.Write(level, $"{what}: the answer is for a user who is no longer signed in; it isn't shown");
        return false;
    }

    /// <summary>Forgets the user and every handler (tests start from nothing).</summary>
    internal static void ResetForTests()
    {
        _currentUser = null;
        _profileInfo = null;
        OnProfileInfoUpdated = null;
        OnProfileUpdatedWithAuthorizedUser = null;
        LoginMethod.Detach();
        LoginMethod = new UserLoginMethod();
    }
}
