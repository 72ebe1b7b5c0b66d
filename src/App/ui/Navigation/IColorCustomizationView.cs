/*
 * Adds an opening that takes a count of materials to color.
 */
namespace Views;

public interface IColorCustomizationView : IView
{
    void Open(int numOfMaterialsToColor);
}
