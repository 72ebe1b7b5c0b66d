/*
 * Lets ViewsController.OpenPlaceOrderPopup hand a product to the first registered implementation.
 */
using Models.MainModels;

namespace Views;

public interface IPlaceOrderPopupView : IPopupView
{
    void Open(Model model);
}
