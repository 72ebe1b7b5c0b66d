namespace Views;

/// <summary>A layer of screens; a higher value is a layer above a lower one.</summary>
public enum SortingLayer
{
    AUTHENTICATION = 0,
    CARDS = 1,
    CATALOG = 2,
    INSTRUCTION = 4,
    ACCOUNT = 5,
    INFO = 7,
    BOTTOM_BAR = 8,
    LOGIN = 9,
    TUTORIAL = 10,
    RIGHT_PANEL = 11,
    LEFT_PANEL = 12,
    POPUPS = 13,
}
