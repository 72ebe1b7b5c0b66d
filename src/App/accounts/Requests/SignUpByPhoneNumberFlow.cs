namespace Authentication;

/// <summary>Phone sign-in or registration through an SMS code.</summary>
public sealed class SignUpByPhoneNumberFlow : SignUpUserData
{
    public SignUpByPhoneNumberFlow(string phoneNumber, Func<Task<string>> codeVerificationSuccess, Func<Exception, Task<string>> errorHappened)
    {
        PhoneNumber = phoneNumber;
        CodeVerificationSuccess = codeVerificationSuccess;
        ErrorHappened = errorHappened;
    }

    public string PhoneNumber { get; }

    /// <summary>Yields the SMS code that the user typed.</summary>
    public Func<Task<string>> CodeVerificationSuccess { get; }

    /// <summary>Reports a failure and yields the next code, or fails to end the flow.</summary>
    public Func<Exception, Task<string>> ErrorHappened { get; }
}
