/*
 * Maps the order form by looking up the shared request elements under the root named "PlaceOrder",
 * adding none.
 */
using Engine.UI;

namespace Views;

/// <summary>The order request form's elements.</summary>
public sealed class PlaceOrderView : RequestPopupView
{
    public PlaceOrderView(UIDocument document)
        : base(document)
    {
    }

    protected override void MapFieldsToUI(UIDocument document) => MapSharedFields(document, "PlaceOrder");
}
