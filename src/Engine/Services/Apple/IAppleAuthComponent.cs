namespace Engine.Services.Apple;

/// <summary>
/// The platform's Sign in with Apple. Answers are held until <see cref="Update"/> delivers them, so every
/// callback runs on the thread that pumps it (the main thread).
/// </summary>
public interface IAppleAuthComponent
{
    void SetCredentialsRevokedCallback(Action<string> callback);

    void GetCredentialState(string userId, Action<AppleCredentialState> success, Action<AppleError> error);

    void LoginWithAppleId(AppleLoginArgs args, Action<IAppleCredential> success, Action<AppleError> error);

    void QuickLogin(AppleQuickLoginArgs args, Action<IAppleCredential> success, Action<AppleError> error);

    /// <summary>Delivers the pending answers.</summary>
    void Update();
}
