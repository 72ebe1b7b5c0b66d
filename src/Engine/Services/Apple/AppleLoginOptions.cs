/*
 * Scopes an Apple login can request, combined as bits: 1 | 2 = 3 asks for both.
 */
namespace Engine.Services.Apple;

[Flags]
public enum AppleLoginOptions
{
    None = 0,
    IncludeFullName = 1,
    IncludeEmail = 2,
}
