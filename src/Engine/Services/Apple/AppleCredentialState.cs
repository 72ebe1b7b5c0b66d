/*
 * GetCredentialState hands one to its success callback; default is Revoked.
 */
namespace Engine.Services.Apple;

public enum AppleCredentialState
{
    Revoked,
    Authorized,
    NotFound,
    Transferred,
}
