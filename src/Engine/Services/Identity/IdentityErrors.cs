/*
 * Maps the codes carried by IdentityException to messages for people and decides which of them end
 * a session. IdentityException.Aggregate passes its code, with any detail that
 * IdentityRest.ErrorOf split from the service's reply, to TextFor, which looks in a fixed table
 * and otherwise builds a sentence from the code itself. IdentityUser.Guarded asks EndsSession
 * about a refused call and has the user forgotten on a yes, so a network failure leaves the user
 * signed in. Both match codes exactly, case included.
 */
using System.Globalization;

namespace Engine.Services.Identity;

/// <summary>The identity service's error codes and the texts people read for them.</summary>
public static class IdentityErrors
{
    /// <summary>
    /// PhoneCall raises this itself when a reply brings a temporary proof but no ID token, so it
    /// can follow an HTTP success.
    /// </summary>
    public const string CredentialAlreadyInUse = "CREDENTIAL_ALREADY_IN_USE";
    public const string NeedConfirmation = "NEED_CONFIRMATION";
    public const string NetworkRequestFailed = "NETWORK_REQUEST_FAILED";
    public const string NoCurrentUser = "NO_CURRENT_USER";
    /// <summary>
    /// LookUp also raises this when a lookup succeeds but lists no account; in ReloadAsync that
    /// signs the user out through EndsSession. EndsSession matches it as a pattern, so it has to
    /// stay a compile-time constant.
    /// </summary>
    public const string UserNotFound = "USER_NOT_FOUND";
    public const string UserMismatch = "USER_MISMATCH";

    /// <summary>
    /// Two codes share this text, but only USER_NOT_FOUND ends the session; EMAIL_NOT_FOUND leaves
    /// the signed-in user in place.
    /// </summary>
    private const string UserGone = "There is no user record corresponding to this identifier. The user may have been deleted.";
    private const string CredentialInUse = "This credential is already associated with a different user account.";
    private const string SignInAgain = "This operation is sensitive and requires recent authentication. Log in again before retrying this request.";

    /// <summary>
    /// Entries are set through the indexer, so a code listed twice would silently keep the later
    /// text instead of throwing.
    /// </summary>
    private static readonly Dictionary<string, string> Texts = new(StringComparer.Ordinal)
    {
        ["EMAIL_EXISTS"] = "The email address is already in use by another account.",
        ["INVALID_EMAIL"] = "The email address is badly formatted.",
        ["MISSING_EMAIL"] = "The email address is badly formatted.",
        ["INVALID_PASSWORD"] = "The password is invalid or the user does not have a password.",
        ["MISSING_PASSWORD"] = "The password is invalid or the user does not have a password.",
        ["WEAK_PASSWORD"] = "The password must be 6 characters long or more.",
        ["INVALID_LOGIN_CREDENTIALS"] = "The supplied auth credential is incorrect, malformed or has expired.",
        ["EMAIL_NOT_FOUND"] = UserGone,
        [UserNotFound] = UserGone,
        ["USER_DISABLED"] = "The user account has been disabled by an administrator.",
        ["INVALID_CODE"] = "The sms verification code used to create the phone auth credential is invalid. Please resend the verification code sms and be sure to use the verification code provided by the user.",
        ["MISSING_CODE"] = "The phone auth credential was created with an empty sms verification code.",
        ["INVALID_SESSION_INFO"] = "The verification ID used to create the phone auth credential is invalid.",
        ["MISSING_SESSION_INFO"] = "The phone auth credential was created with an empty verification ID.",
        ["SESSION_EXPIRED"] = "The sms code has expired. Please re-send the verification code to try again.",
        ["INVALID_PHONE_NUMBER"] = "The format of the phone number provided is incorrect. Please enter the phone number in a format that can be parsed into E.164 format.",
        ["MISSING_PHONE_NUMBER"] = "To send verification codes, provide a phone number for the recipient.",
        ["QUOTA_EXCEEDED"] = "The SMS quota for this project has been exceeded.",
        ["TOO_MANY_ATTEMPTS_TRY_LATER"] = "We have blocked all requests from this device due to unusual activity. Try again later.",
        [CredentialAlreadyInUse] = CredentialInUse,
        ["FEDERATED_USER_ID_ALREADY_LINKED"] = CredentialInUse,
        ["PHONE_NUMBER_EXISTS"] = CredentialInUse,
        [NeedConfirmation] = "An account already exists with the same email address but different sign-in credentials. Sign in using a provider associated with this email address.",
        ["INVALID_IDP_RESPONSE"] = "The supplied auth credential is malformed or has expired.",
        ["INVALID_CREDENTIAL_OR_PROVIDER_ID"] = "The supplied auth credential is malformed or has expired.",
        ["OPERATION_NOT_ALLOWED"] = "The given sign-in provider is disabled for this project.",
        ["PASSWORD_LOGIN_DISABLED"] = "The given sign-in provider is disabled for this project.",
        ["ADMIN_ONLY_OPERATION"] = "This operation is restricted to administrators only.",
        ["CREDENTIAL_TOO_OLD_LOGIN_AGAIN"] = SignInAgain,
        ["TOKEN_EXPIRED"] = "The user's credential is no longer valid. The user must sign in again.",
        ["INVALID_REFRESH_TOKEN"] = "The user's credential is no longer valid. The user must sign in again.",
        ["INVALID_ID_TOKEN"] = "This user's credential isn't valid for this project. The user must sign in again.",
        ["INVALID_API_KEY"] = "Your API key is invalid, please check you have copied it correctly.",
        ["API_KEY_INVALID"] = "Your API key is invalid, please check you have copied it correctly.",
        [NetworkRequestFailed] = "A network error (such as timeout, interrupted connection or unreachable host) has occurred.",
        [NoCurrentUser] = "No user is signed in.",
        [UserMismatch] = "The supplied credentials do not correspond to the previously signed in user.",
    };

    /// <summary>
    /// The text for <paramref name="code"/>; a code without a text of its own reads as its words, with the
    /// service's detail after it.
    /// </summary>
    public static string TextFor(string code, string? detail = null)
    {
        ArgumentNullException.ThrowIfNull(code);
        // A text from the table wins over the service's detail, which is then dropped:
        // WEAK_PASSWORD reads the same whatever explanation came with it.
        if (Texts.TryGetValue(code, out var text))
        {
            return text;
        }

        // HTTP_503 without a detail ends up as "Http 503.", and INVALID_RESPONSE with one as
        // "Invalid response: " followed by the detail. The invariant culture keeps the casing the
        // same on every machine.
        var words = code.Replace('_', ' ').Trim().ToLower(CultureInfo.InvariantCulture);
        // An empty code, or one of only underscores and spaces, leaves no words; without the fixed
        // sentence, words[0] would throw.
        words = words.Length == 0 ? "The identity service refused the request" : char.ToUpper(words[0], CultureInfo.InvariantCulture) + words[1..];
        // The full stop is added only when no detail follows, as the detail keeps its own
        // punctuation.
        return string.IsNullOrWhiteSpace(detail) ? $"{words}." : $"{words}: {detail.Trim()}";
    }

    /// <summary>Codes after which the signed-in user can't go on and is signed out.</summary>
    internal static bool EndsSession(string code) =>
        code is UserNotFound or "USER_DISABLED" or "TOKEN_EXPIRED" or "INVALID_REFRESH_TOKEN";
}
