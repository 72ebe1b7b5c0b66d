/*
 * Connects the bottom buttons to what they trigger: the colour and size buttons open their screens
 * through ViewsController, and the photo button calls a photo controller built from the same
 * document. The constructor wires the clicks once, skipping a button that is null. The remaining
 * methods switch the panel or a single button on and off.
 */
using Engine.UI;
using UI;

namespace Views;

/// <summary>The bottom buttons panel; it owns the photo controller.</summary>
public class BottomButtonsPanelViewController
{
    private readonly BottomButtonsPanelView _panelView;
    private readonly PhotoViewController _photoView;

    public BottomButtonsPanelViewController(UIDocument document)
    {
        _panelView = new BottomButtonsPanelView(document);
        _photoView = new PhotoViewController(document);
        if (_panelView.ChangeColorButton is { } color)
        {
            color.Click += (_, _) => ViewsController.Open(ViewType.COLOR_CUSTOMIZATION);
        }

        if (_panelView.TakePhotoButton is { } photo)
        {
            photo.Click += (_, _) => _photoView.TakeAndSavePhoto();
        }

        if (_panelView.ChangeSizeButton is { } size)
        {
            size.Click += (_, _) => ViewsController.Open(ViewType.SIZE_CUSTOMIZATION);
        }
    }

    public BottomButtonsPanelView View => _panelView;

    public PhotoViewController Photo => _photoView;

    /// <summary>
    /// Acts on the root and so on the panel as a whole; the two methods below switch one button
    /// each.
    /// </summary>
    public void SetEnabled(bool enabled) => _panelView.Root.SetActive(enabled);

    public void EnableChangeColorButton(bool enabled) => _panelView.ChangeColorButton.SetActive(enabled);

    public void EnableChangeSizeButton(bool enabled) => _panelView.ChangeSizeButton.SetActive(enabled);
}
