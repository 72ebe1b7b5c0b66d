/*
 * Tells apart three authentication kinds; an unset value equals PHONE_NUMBER, being 0.
 */
namespace Views;

public enum AuthenticationType
{
    PHONE_NUMBER = 0,
    CHECK_CODE = 1,
    REGISTRATION = 2,
}
