using Authentication;
using Engine.Services.Apple;
using Engine.Services.Identity;
using MainScene;

namespace KorvaltAR.Tests.Support;

/// <summary>
/// An engine scope whose identity service is the emulator, emptied of accounts, with the process's identity
/// state (default instance, Google and Apple components, settings) put back afterwards.
/// </summary>
public sealed class AccountsScope : IDisposable
{
    private readonly IGoogleSignIn _previousGoogle = GoogleSignIn.DefaultInstance;
    private readonly Func<IAppleAuthComponent>? _previousApple = AppleAuth.ComponentFactory;

    private AccountsScope()
    {
        Engine = new EngineScope();
        var config = new AppConfig();
        config.Identity.EmulatorHost = IdentityEmulator.RequireHost();
        config.Identity.ApiKey = IdentityEmulator.ApiKey;
        Config.Current = config;
        IdentityService.DefaultOptions = null;
        IdentityService.ResetDefaultInstance();
    }

    public EngineScope Engine { get; }

    public static async Task<AccountsScope> Start()
    {
        var scope = new AccountsScope();
        await IdentityEmulator.ClearAccounts();
        return scope;
    }

    /// <summary>A new adapter over a new default instance, as after a restart of the app.</summary>
    public static FirebaseAuthenticationManager Restart()
    {
        IdentityService.ResetDefaultInstance();
        return new FirebaseAuthenticationManager();
    }

    public void Dispose()
    {
        IdentityService.DefaultOptions = null;
        IdentityService.ResetDefaultInstance();
        GoogleSignIn.DefaultInstance = _previousGoogle;
        AppleAuth.ComponentFactory = _previousApple;
        Config.Current = new AppConfig();
        Engine.Dispose();
    }
}
