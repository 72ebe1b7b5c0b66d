/*
 * Holds the shared message texts as static LocalizedString fields and turns identity-service error
 * text into one of them for display. Each field looks its text up in Localization when the class
 * is initialised and then refreshes on every language change, so callers can keep a reference and
 * still read the current wording. If the class is first used before the table is loaded, the
 * fields hold their English keys until Localization.Initialize raises the change.
 * ProcessFirebaseError searches a private rule table that points at these same instances, then
 * hands one result to ViewsController.
 */
using Views;

namespace Languages;

/// <summary>The app-wide short texts, each keyed by its English text and following the language.</summary>
public static class Messages
{
    /// <summary>
    /// The literal is the lookup key as well as the fallback text. It must match the table's KEY
    /// cell exactly, case and punctuation included; after an edit on one side only, GetString logs
    /// an error and every language shows the English literal. The static reference also keeps the
    /// string from being collected, so its weak entry in the language-change list stays live.
    /// </summary>
    public static readonly LocalizedString Successfully = new("Successfully!");
    public static readonly LocalizedString ServerConnectionError = new("Server connection error");
    public static readonly LocalizedString LoginOrRegister = new("To make purchases, log in to your account or register");
    public static readonly LocalizedString Error = new("Error!");
    public static readonly LocalizedString PasswordsDontMatch = new("Error. Passwords do not match");
    public static readonly LocalizedString InternetError = new("Network connection error");
    public static readonly LocalizedString NoMemoryError = new("Not enough memory");
    public static readonly LocalizedString LoginError = new("Error Login failed");
    public static readonly LocalizedString AppleSignInNotSupportedError = new("Error This platform does not support Apple ID authentication");
    public static readonly LocalizedString IncorrectLoginOrPasswordError = new("Error Incorrect login or password");
    public static readonly LocalizedString IncorrectEmail = new("Incorrect email format");
    public static readonly LocalizedString IncorrectPhoneNumber = new("Incorrect phone number format");
    public static readonly LocalizedString IncorrectPassword = new("Incorrect password");
    public static readonly LocalizedString UserWithThisEmailAlreadyExists = new("The email address is already in use by another account.");
    public static readonly LocalizedString IncorrectDateFormat = new("Birth date was not in correct format. Date format should match YYYY-MM-DD");
    public static readonly LocalizedString IncorrectVerificationCode = new("Incorrect code. Please try again");
    public static readonly LocalizedString PleaseFillAllFields = new("Please fill in all fields");
    public static readonly LocalizedString ServiceUnavailable = new("Sorry, the service is temporarily unavailable. Please try again later");
    public static readonly LocalizedString PleaseMakeChangesToContinue = new("Please make changes to continue.");
    public static readonly LocalizedString CredentialsAlreadyInUse = new("This phone number or e-mail is already linked to another account");
    public static readonly LocalizedString Continue = new("Continue");
    /// <summary>
    /// The 15MB here is only wording and part of the key; changing it enforces nothing and needs
    /// the same change in the table.
    /// </summary>
    public static readonly LocalizedString MaxFileSize = new("File Max Size 15MB");
    public static readonly LocalizedString Monoblock = new("Monoblock");
    public static readonly LocalizedString Monoblocks = new("Monoblocks");
    /// <summary>
    /// The field name differs from its key, so look for "2/3-pieces" in the table.
    /// </summary>
    public static readonly LocalizedString Sostavnoy = new("2/3-pieces");
    public static readonly LocalizedString Yes = new("Yes");
    public static readonly LocalizedString No = new("No");
    public static readonly LocalizedString Ok = new("Ok");
    public static readonly LocalizedString Send = new("Send");
    public static readonly LocalizedString All = new("All");
    public static readonly LocalizedString Name = new("Name");
    /// <summary>
    /// The pattern itself goes through the table, so what is shown may differ by language; it is
    /// not suited to parsing dates.
    /// </summary>
    public static readonly LocalizedString DateFormat = new("YYYY-MM-DD");
    public static readonly LocalizedString AboutCompany = new("About the company");
    public static readonly LocalizedString NoARPlaneFound = new("Surface for wheel not found");
    public static readonly LocalizedString NoWheelFound = new("Wheel not found");
    /// <summary>
    /// The text has no "{0}", so Format would drop a size passed to it; the size has to be appended
    /// after the colon.
    /// </summary>
    public static readonly LocalizedString BrakeSystemNotSuited = new("This brake system does not fit the selected disc. Required disk size:");
    public static readonly LocalizedString Matte = new("Matte");
    public static readonly LocalizedString Gloss = new("Gloss");
    public static readonly LocalizedString Chrome = new("Chrome");
    public static readonly LocalizedString Tires = new("Tires");
    public static readonly LocalizedString Wheels = new("Wheels");
    public static readonly LocalizedString Brakes = new("Brakes");
    public static readonly LocalizedString BrakeSystems = new("Brake systems");
    public static readonly LocalizedString Catalog = new("Catalogue");
    public static readonly LocalizedString Profile = new("Profile");
    public static readonly LocalizedString SearchingForSurface = new("Searching for surface");
    public static readonly LocalizedString SearchingForWheel = new("Searching for wheel");
    public static readonly LocalizedString AdjustingParameters = new("Adjusting parameters");
    public static readonly LocalizedString SmthWentWrong = new("Something went wrong. Please try again later");
    public static readonly LocalizedString NoCameraImage = new("The camera gives no picture. Check that a camera is connected, or choose another camera source in the settings.");
    public static readonly LocalizedString BackToCatalogue = new("Back to catalogue");

    // The identity service's error texts, tried in order; the first one the error contains picks the message.
    private static readonly (string Text, LocalizedString Message)[] FirebaseErrors =
    [
        ("The email address is badly formatted.", IncorrectEmail),
        ("The password is invalid or the user does not have a password.", IncorrectPassword),
        // With e-mail enumeration protection a wrong password and an unknown e-mail get one answer; so does the user.
        ("The supplied auth credential is incorrect, malformed or has expired.", IncorrectLoginOrPasswordError),
        ("The email address is already in use by another account.", UserWithThisEmailAlreadyExists),
        ("The sms verification code used to create the phone auth credential is invalid", IncorrectVerificationCode),
        ("This credential is already associated with a different user account", CredentialsAlreadyInUse),
    ];

    /// <summary>Shows the message for an identity-service error text; a text no rule knows is shown as it is.</summary>
    public static void ProcessFirebaseError(string? error)
    {
        // Handled before the search because Contains would throw on null, and an empty text would
        // otherwise end up as a blank message.
        if (string.IsNullOrEmpty(error))
        {
            ViewsController.OpenMessage(Error);
            return;
        }

        // Array order decides when an error contains several of the texts, so a more specific text
        // belongs before a broader one. Returning on the first hit keeps it to one message per
        // call.
        foreach (var (text, message) in FirebaseErrors)
        {
            // A case-sensitive substring test, so wording around the known text does no harm:
            // "Failed: The email address is badly formatted. (x)" still gives IncorrectEmail,
            // while a different capital letter or a missing full stop gives no match.
            if (error.Contains(text, StringComparison.Ordinal))
            {
                ViewsController.OpenMessage(message);
                return;
            }
        }

        // Passed on as a plain string with no table lookup here, so the user sees the service's
        // own wording whatever the language.
        ViewsController.OpenMessage(error);
    }
}
