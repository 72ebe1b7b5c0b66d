/*
 * Adds the key ViewsController.Open(PopupType) compares to pick the first matching popup.
 */
namespace Views;

public interface IPopupView : IView
{
    PopupType PopupType { get; }
}
