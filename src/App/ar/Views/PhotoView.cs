/*
 * Gives the photo code its three elements and a null-tolerant way to write the message; UIRoot
 * also serves as the view's Root.
 */
using Avalonia.Controls;
using Engine.UI;
using UI;

namespace Views;

/// <summary>What a photo hides and shows: the AR interface's container, the shutter over the view and the message.</summary>
public class PhotoView : View
{
    public PhotoView(UIDocument document)
        : base(document)
    {
    }

    public Control? UIRoot { get; private set; }

    public Control? Shutter { get; private set; }

    public TextBlock? PhotoLabel { get; private set; }

    public void SetPhotoMessage(string text)
    {
        if (PhotoLabel is { } label)
        {
            label.Text = text;
        }
    }

    protected override void MapFieldsToUI(UIDocument document)
    {
        ArgumentNullException.ThrowIfNull(document);
        var documentRoot = document.RootVisualElement;
        UIRoot = documentRoot.MapFieldToUI<Control>("Root");
        // The shutter is shown while UIRoot is hidden, so it is looked up from the document's
        // root; the label is looked up inside UIRoot and disappears with it.
        Shutter = documentRoot.MapFieldToUI<Control>("Shutter");
        PhotoLabel = UIRoot.MapFieldToUI<TextBlock>("PhotoLabel");
        Root = UIRoot;
    }
}
