using Authentication;
using Models;

namespace KorvaltAR.Tests.Support;

/// <summary>A signed-in identity with fixed values, for code that only reads the user; each is an account of its own.</summary>
public sealed class FakeUser : UserModel
{
    public FakeUser(string? email = "user@korvalt.example", string? phone = "+79990001122", string token = "token-of-user")
    {
        Email = email;
        PhoneNumber = phone;
        Token = token;
    }

    public override string UserId { get; } = Guid.NewGuid().ToString("N");

    public string Token { get; set; }

    public int TokenRequests { get; private set; }

    /// <summary>When set, every token request fails with it, as when the session ended or the network is down.</summary>
    public Exception? TokenFailure { get; set; }

    /// <summary>When set, token requests wait for it (a refresh on its way) and end as it ends.</summary>
    public Task<string>? PendingToken { get; set; }

    public override Task<string> GetJwtToken(bool forceRefresh)
    {
        TokenRequests++;
        return TokenFailure is { } failure ? Task.FromException<string>(failure) : PendingToken ?? Task.FromResult(Token);
    }

    public override Task UpdateEmail(string newEmail)
    {
        Email = newEmail;
        return Task.CompletedTask;
    }

    public override Task UpdatePhoneNumber(SignUpByPhoneNumberFlow parameters) => Task.CompletedTask;

    public override Task Reload() => Task.CompletedTask;
}
