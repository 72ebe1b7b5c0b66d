using Engine.Services.Identity;

namespace KorvaltAR.Tests.Support;

/// <summary>
/// Phone verification on a device that reads the SMS by itself: the code is really sent by the emulator and then
/// "read" from it, and reported as a verified number, before or after the code-sent report.
/// </summary>
internal sealed class AutoReadingPhoneVerification(IdentityService service, bool reportCodeSent) : PhoneVerification(service)
{
    public override void VerifyPhoneNumber(
        string phoneNumber,
        uint autoVerifyTimeOutMs,
        int? forceResendingToken,
        Action<PhoneCredential> verificationCompleted,
        Action<string> verificationFailed,
        Action<string, int> codeSent) => _ = Run(phoneNumber, verificationCompleted, codeSent);

    private async Task Run(string phoneNumber, Action<PhoneCredential> verificationCompleted, Action<string, int> codeSent)
    {
        var verificationId = await SendCode(phoneNumber);
        if (reportCodeSent)
        {
            codeSent(verificationId, 0);
        }

        verificationCompleted(GetCredential(verificationId, await IdentityEmulator.LastCode(phoneNumber)));
    }
}
