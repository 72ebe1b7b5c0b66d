/*
 * Keys for ViewsController.Open; a current view of type POPUP is returned from before another
 * popup opens.
 */
namespace Views;

public enum ViewType
{
    CARD = 1,
    ACCOUNT = 2,
    ABOUT_COMPANY = 3,
    LOGIN = 4,
    INSTRUCTION = 5,
    POPUP = 6,
    AUTHENTICATION = 7,
    BOTTOM_BAR = 8,
    CATALOG = 9,
    COLOR_CUSTOMIZATION = 11,
    SIZE_CUSTOMIZATION = 12,
    TUTORIAL = 13,
}
