/*
 * Lets ViewsController.Open pass a question to the first registered implementation.
 */
using Models;

namespace Views;

/// <summary>A yes/no question.</summary>
public interface IUserConfirmationPopup : IPopupView
{
    void Open(ConfirmationModel confirmationModel);
}
