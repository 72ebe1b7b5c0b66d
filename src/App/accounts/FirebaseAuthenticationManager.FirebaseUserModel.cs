using Engine.Runtime;
using Engine.Services.Identity;
using Models;

namespace Authentication;

public sealed partial class FirebaseAuthenticationManager
{
    /// <summary>The signed-in identity over the identity service's user.</summary>
    public sealed class FirebaseUserModel : UserModel
    {
        private readonly IdentityUser _firebaseUser;

        public FirebaseUserModel(IdentityUser user)
        {
            ArgumentNullException.ThrowIfNull(user);
            _firebaseUser = user;
            Email = user.Email;
            PhoneNumber = user.PhoneNumber;
        }

        public override string UserId => _firebaseUser.UserId;

        internal IdentityUser IdentityUser => _firebaseUser;

        public override Task<string> GetJwtToken(bool forceRefresh) => _firebaseUser.TokenAsync(forceRefresh);

        /// <summary>Changes the e-mail at the service; <see cref="UserModel.Email"/> follows at the next reload.</summary>
        public override Task UpdateEmail(string newEmail) => _firebaseUser.UpdateEmailAsync(newEmail);

        /// <summary>Gives the user a new number verified by SMS code; a wrong code is reported and the next one tried.</summary>
        public override async Task UpdatePhoneNumber(SignUpByPhoneNumberFlow parameters)
        {
            ArgumentNullException.ThrowIfNull(parameters);
            // The run calls this delegate once per credential. When the update throws, the run
            // passes the failure to the screen's ErrorHappened and calls again with the next code;
            // returning the user settles the run.
            var run = new SmsCodeRun(
                parameters,
                async credential =>
                {
                    await _firebaseUser.UpdatePhoneNumberCredentialAsync((PhoneCredential)credential);
                    return _firebaseUser;
                },
                beforeAttempt: () => Log.Info("trying to update  phone number"),
                beforeRetry: () => Log.Info("failed to update"));
            try
            {
                await run.Run(IdentityService.DefaultInstance.PhoneVerification);
            }
            catch
            {
                Log.Info("failed to await promiseUpdateUser task");
                throw;
            }

            Log.Info("finished awaiting promiseCreateUserTask");
            // Without this reload PhoneNumber would still hold the old number when the task
            // completes.
            await Reload();
            Log.Info("reloaded user");
        }

        public override async Task Reload()
        {
            await _firebaseUser.ReloadAsync();
            Email = _firebaseUser.Email;
            PhoneNumber = _firebaseUser.PhoneNumber;
        }
    }
}
