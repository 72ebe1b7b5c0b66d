using Engine.Runtime;
using Newtonsoft.Json.Linq;

namespace Engine.Services.Identity;

/// <summary>
/// Sends the SMS code that verifies a phone number. A desktop reads no SMS by itself, so verification only
/// ever ends in "code sent" or "failed"; the user types the code.
/// </summary>
public class PhoneVerification
{
    private readonly IdentityService _service;

    internal PhoneVerification(IdentityService service) => _service = service;

    /// <summary>
    /// Starts verifying <paramref name="phoneNumber"/>. Exactly one of <paramref name="verificationFailed"/> (with
    /// the service's text) and <paramref name="codeSent"/> (verification id, resend token) is called, on the
    /// caller's context. <paramref name="verificationCompleted"/> would report a number verified without a code.
    /// </summary>
    public virtual void VerifyPhoneNumber(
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

    /// <summary>Asks the service to send the code; answers the verification id, or fails as the service refused.</summary>
    protected async Task<string> SendCode(string phoneNumber)
    {
        var reply = await _service.Rest.Accounts("sendVerificationCode", new JObject { ["phoneNumber"] = phoneNumber ?? string.Empty });
        return (string?)reply["sessionInfo"] ?? throw IdentityException.Aggregate("INVALID_RESPONSE", "no verification id in the reply");
    }

    private async Task Send(string phoneNumber, Action<string> verificationFailed, Action<string, int> codeSent)
    {
        string verificationId;
        try
        {
            verificationId = await SendCode(phoneNumber);
        }
        catch (AggregateException e) when (e.InnerException is IdentityException failure)
        {
            verificationFailed(failure.Message);
            return;
        }
#pragma warning disable CA1031 // any other failure to send ends the verification too, or its caller waits for ever
        catch (Exception e)
#pragma warning restore CA1031
        {
            verificationFailed(e.Message);
            return;
        }

        // A failing callback must not leave the task unobserved and silent.
        Failures.Try("Reporting the sent code", () => codeSent(verificationId, 0));
    }
}
