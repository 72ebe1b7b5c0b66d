using Engine.Runtime;
using Engine.Services.Identity;

namespace Authentication;

public sealed partial class FirebaseAuthenticationManager
{
    /// <summary>The automatic-verification time-out handed to the phone verification.</summary>
    private const uint AutoVerifyTimeOutMs = 180000;

    /// <summary>
    /// Phone sign-in, registration and re-authentication by SMS code: an anonymous current user is linked to the
    /// number, anyone else signed in to its account. A wrong code is reported and the next one tried.
    /// </summary>
    public Task<IdentityUser> SignUpByPhoneNumberAndPassword(SignUpByPhoneNumberFlow parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        RaiseOnSignIn(SignInMethodType.PHONE_NUMBER);
        var run = new SmsCodeRun(parameters, LinkOrSignIn, beforeAttempt: null, beforeRetry: null);
        return run.Run(_auth.PhoneVerification);
    }

    /// <summary>
    /// One run of an SMS code flow. Its outcome and its code-sent report are each settled once; a later
    /// sign-in, refusal or failure of another attempt is dropped.
    /// </summary>
    private sealed class SmsCodeRun(
        SignUpByPhoneNumberFlow parameters,
        Func<IdentityCredential, Task<IdentityUser>> attempt,
        Action? beforeAttempt,
        Action? beforeRetry)
    {
        private readonly TaskCompletionSource<IdentityUser> _outcome = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly TaskCompletionSource<(string VerificationId, int ResendToken)> _codeSent = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public async Task<IdentityUser> Run(PhoneVerification phoneAuthProvider)
        {
            phoneAuthProvider.VerifyPhoneNumber(
                parameters.PhoneNumber,
                AutoVerifyTimeOutMs,
                null,
                verificationCompleted: credential =>
                {
                    Log.Info("Verification completed");
                    HandleCredential(credential);
                },
                verificationFailed: error =>
                {
                    Log.Info("Code verification failed");
                    _outcome.TrySetException(new IdentityException("VERIFICATION_FAILED", error));
                },
                codeSent: (verificationId, resendToken) =>
                {
                    Log.Info("Code sent");
                    _codeSent.TrySetResult((verificationId, resendToken));
                });

            if (await Task.WhenAny(_outcome.Task, _codeSent.Task) == _codeSent.Task)
            {
                var (verificationId, _) = await _codeSent.Task;
                try
                {
                    HandleCredential(Credential(verificationId, await parameters.CodeVerificationSuccess()));
                }
#pragma warning disable CA1031 // the screen's failure ends the run with it
                catch (Exception e)
#pragma warning restore CA1031
                {
                    _outcome.TrySetException(e);
                }
            }

            return await _outcome.Task;
        }

        /// <summary>Tries a credential and, while the attempts fail, the next code the screen hands over.</summary>
        private async void HandleCredential(IdentityCredential credential)
        {
            while (true)
            {
                try
                {
                    beforeAttempt?.Invoke();
                    _outcome.TrySetResult(await attempt(credential));
                    return;
                }
#pragma warning disable CA1031 // every refusal goes to the screen, which decides whether to go on
                catch (Exception failure)
#pragma warning restore CA1031
                {
                    if (_outcome.Task.IsCompleted)
                    {
                        return;
                    }

                    // Nothing may escape this handler: it runs on its own, and a failure here would never settle the run.
                    try
                    {
                        beforeRetry?.Invoke();
                        var code = await parameters.ErrorHappened(failure);

                        // A retry needs the code-sent report's verification id; without one yet, wait for it
                        // unless the run has ended meanwhile.
                        if (await Task.WhenAny(_codeSent.Task, _outcome.Task) != _codeSent.Task)
                        {
                            return;
                        }

                        credential = Credential((await _codeSent.Task).VerificationId, code);
                    }
#pragma warning disable CA1031 // the screen ended the run, or handed over no code
                    catch (Exception end)
#pragma warning restore CA1031
                    {
                        _outcome.TrySetException(end);
                        return;
                    }
                }
            }
        }

        /// <summary>The credential of a code the screen handed over; no code at all ends the run as the service would refuse it.</summary>
        private static PhoneCredential Credential(string verificationId, string? code) =>
            code is null ? throw IdentityException.Aggregate("MISSING_CODE") : PhoneVerification.GetCredential(verificationId, code);
    }
}
