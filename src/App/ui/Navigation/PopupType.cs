/*
 * Keys for ViewsController.Open(PopupType); numbering starts at 1, so a default value names no
 * popup.
 */
namespace Views;

public enum PopupType
{
    PERSONAL_DESIGN = 1,
    MESSAGE = 2,
    PLACE_ORDER = 3,
    LANGUAGE_SELECT = 4,
    AR_WARNING = 5,
    MODEL_LOADING_POPUP = 6,
}
