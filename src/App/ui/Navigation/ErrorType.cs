namespace Views;

/// <summary>The failures the message popup explains to the user.</summary>
public enum ErrorType
{
    INTERNET = 0,
    MEMORY = 1,
    SERVER_CONNECTION = 2,
}
