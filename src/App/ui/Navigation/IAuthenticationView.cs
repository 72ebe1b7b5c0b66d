/*
 * Adds the key ViewsController.Open(AuthenticationType) compares to pick the first matching
 * registered view.
 */
namespace Views;

public interface IAuthenticationView : IView
{
    AuthenticationType AuthenticationType { get; }
}
