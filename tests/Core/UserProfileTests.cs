/*
 * Checks how UserProfile.UpdateUserAsync stores a user, fetches the profile and raises its two
 * events. UserProfile is static, so the constructor resets it and subscribes handlers that write
 * both events into one list, in order of arrival. Tests that sign a user in replace FetchProfile
 * before the call, because the update runs it.
 */
using Engine.Runtime;
using KorvaltAR.Tests.Support;
using ModelManagers;
using Models;

namespace KorvaltAR.Tests.Core;

public sealed class UserProfileTests : IDisposable
{
    private readonly EngineScope _scope = new();
    private readonly List<string> _events = [];

    public UserProfileTests()
    {
        UserProfile.ResetForTests();
        UserProfile.OnProfileInfoUpdated += () => _events.Add("info");
        UserProfile.OnProfileUpdatedWithAuthorizedUser += signedIn => _events.Add($"authorized {signedIn}");
    }

    public void Dispose()
    {
        UserProfile.ResetForTests();
        // The tests replace this static delegate, and a fake left in place would go on serving its
        // profile after the test.
        UserProfile.FetchProfile = Backend.Backend.GetUserInfo;
        _scope.Dispose();
    }

    [Fact]
    public async Task No_user_announces_sign_out_and_logs_the_method()
    {
        await UserProfile.UpdateUserAsync(null);

        Assert.Equal(["authorized False"], _events);
        Assert.True(_scope.Log.Contains(LogLevel.Info, "user login method UNKNOWN"));
    }

    [Fact]
    public async Task The_identity_overrides_the_servers_email_and_phone()
    {
        var user = new FakeUser("me@korvalt.example", "+70000000001");
        UserProfile.FetchProfile = () =>
        {
            // The HTTP client finds the user already stored when the fetch goes out.
            Assert.Same(user, UserProfile.CurrentUser);
            return Task.FromResult<Profile?>(new Profile { Email = "old@shop.example", PhoneNumber = "+1", Name = "Ann" });
        };

        await UserProfile.UpdateUserAsync(user);

        Assert.Equal(("me@korvalt.example", "+70000000001", "Ann"), (UserProfile.Info!.Email, UserProfile.Info.PhoneNumber, UserProfile.Info.Name));
        Assert.Equal(["info", "authorized True"], _events);
    }

    [Fact]
    public async Task No_profile_keeps_the_user_and_raises_nothing()
    {
        var user = new FakeUser();
        UserProfile.FetchProfile = () => Task.FromResult<Profile?>(null);

        await UserProfile.UpdateUserAsync(user);

        Assert.Same(user, UserProfile.CurrentUser);
        Assert.Null(UserProfile.Info);
        Assert.Empty(_events);
        Assert.NotEmpty(_scope.Log.Texts(LogLevel.Error));
    }

    [Fact]
    public async Task A_sign_out_during_the_fetch_raises_nothing()
    {
        // Stays unfinished until SetResult, so the sign-out can run to its end while the fetch is
        // still out.
        var fetch = new TaskCompletionSource<Profile?>();
        UserProfile.FetchProfile = () => fetch.Task;
        // Not awaited yet: awaiting here would hang, since the fetch only completes further down.
        var signIn = UserProfile.UpdateUserAsync(new FakeUser());

        await UserProfile.UpdateUserAsync(null);
        fetch.SetResult(new Profile { Name = "late" });
        await signIn;

        // Only the sign-out is announced. The late profile belongs to a user who is no longer
        // current, so neither "info" nor "authorized True" follows.
        Assert.Equal(["authorized False"], _events);
        Assert.Null(UserProfile.CurrentUser);
    }
}
