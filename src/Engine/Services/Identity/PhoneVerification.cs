using Engine.Runtime;
using Newtonsoft.Json.Linq;

namespace Engine.Services.Identity;

/// <summary>
/// Sends the SMS code that verifies a phone number. A desktop reads no SMS by itself, so verification only
/// ever ends in "code sent" or "failed"; the user types the code.
/// </summary>
public sealed class PhoneVerification
{
    private readonly IdentityService _service;

    internal PhoneVerification(IdentityService service) => _service = service;

    /// <summary>
    /// Starts verifying <paramref name="phoneNumber"/>. Exactly one of <paramref name="verificationFailed"/> (with
    /// the service's text) and <paramref name="codeSent"/> (verification id, resend token) is called, on the
    /// caller's context. <paramref name="verificationCompleted"/> would report a number verified without a code.
    /// </summary>
    public void VerifyPhoneNumber(
        string phoneNumber,
        uint autoVerifyTimeOutMs,
        int? forceResendingToken,
        Action<PhoneCredential> verificationCompleted,
        Action<string> verificationFailed,
        Action<string, int> codeSent)
    {
        ArgumentNullException.ThrowIfNull(verificationCompleted);
        ArgumentNullException.ThrowIfNull(verificationFailed);
        ArgumentNullException.ThrowIfNull(codeSent);
        _ = Send(phoneNumber, verificationFailed, codeSent);
    }

    public static PhoneCredential GetCredential(string verificationId, string code) => new(verificationId, code);

    private async Task Send(string phoneNumber, Action<string> verificationFailed, Action<string, int> codeSent)
    {
        string verificationId;
        try
        {
            var reply = await _service.Rest.Accounts("sendVerificationCode", new JObject { ["phoneNumber"] = phoneNumber ?? string.Empty });
            verificationId = (string?)reply["sessionInfo"] ?? throw IdentityException.Aggregate("INVALID_RESPONSE", "no verification id in the reply");
        }
        catch (AggregateException e) when (e.InnerException is IdentityException failure)
        {
            verificationFailed(failure.Message);
            return;
        }

        try
        {
            codeSent(verificationId, 0);
        }
#pragma warning disable CA1031 // a failing callback must not leave the task unobserved and silent
        catch (Exception e)
#pragma warning restore CA1031
        {
            Log.Exception(e);
        }
    }
}
