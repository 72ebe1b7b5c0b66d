/*
 * AppleError carries one as its Code; the default is Unknown.
 */
namespace Engine.Services.Apple;

public enum AppleAuthorizationErrorCode
{
    Unknown,
    Canceled,
    InvalidResponse,
    NotHandled,
    Failed,
}
