namespace Languages;

/// <summary>The user-facing message texts.</summary>
public static class Messages
{
    public static readonly LocalizedString Yes = new("Yes");
    public static readonly LocalizedString No = new("No");
    public static readonly LocalizedString Monoblock = new("Monoblock");
    public static readonly LocalizedString Monoblocks = new("Monoblocks");
    public static readonly LocalizedString Sostavnoy = new("2/3-pieces");
    public static readonly LocalizedString Error = new("Error!");
    public static readonly LocalizedString LoginError = new("Error Login failed");
    public static readonly LocalizedString AppleSignInNotSupportedError = new("Error This platform does not support Apple ID authentication");
    public static readonly LocalizedString IncorrectEmail = new("Incorrect email format");
    public static readonly LocalizedString IncorrectPassword = new("Incorrect password");
    public static readonly LocalizedString UserWithThisEmailAlreadyExists = new("The email address is already in use by another account.");
    public static readonly LocalizedString IncorrectVerificationCode = new("Incorrect code. Please try again");
    public static readonly LocalizedString CredentialsAlreadyInUse = new("This phone number or e-mail is already linked to another account");

    private static readonly (string Text, LocalizedString Message)[] FirebaseErrors =
    [
        ("The email address is badly formatted.", IncorrectEmail),
        ("The password is invalid or the user does not have a password.", IncorrectPassword),
        ("The email address is already in use by another account.", UserWithThisEmailAlreadyExists),
        ("The sms verification code used to create the phone auth credential is invalid", IncorrectVerificationCode),
        ("This credential is already associated with a different user account", CredentialsAlreadyInUse),
    ];

    /// <summary>Shows the message for an identity-service error text: the first rule that matches, else the text.</summary>
    public static void ProcessFirebaseError(string? error)
    {
        if (string.IsNullOrEmpty(error))
        {
            Views.ViewsController.OpenMessage(Error);
            return;
        }

        foreach (var (text, message) in FirebaseErrors)
        {
            if (error.Contains(text, StringComparison.Ordinal))
            {
                Views.ViewsController.OpenMessage(message);
                return;
            }
        }

        Views.ViewsController.OpenMessage(error);
    }
}
