/*
 * Adds an opening that takes the part to size: disc, tire or brake system.
 */
namespace Views;

public interface ISizeCustomizationView : IView
{
    public enum CustomizableType
    {
        DISC = 0,
        TIRE = 1,
        BRAKE_SYSTEM = 2,
    }

    void Open(CustomizableType customizableType);
}
