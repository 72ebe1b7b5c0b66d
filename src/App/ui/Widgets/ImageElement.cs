using Avalonia.Controls;
using Avalonia.Media.Imaging;
using Engine.Runtime;
using Engine.UI;
using ModelManagers;
using Models.Structs;
using Image = Models.Structs.Image;

namespace UI;

/// <summary>
/// A product picture with a spinner. It asks the image manager for pictures and drops late ones of a
/// product it no longer shows, as happens with recycled list rows.
/// </summary>
public class ImageElement
{
    private readonly Control? _image;
    private readonly Loader _loader;
    private readonly Bitmap? _defaultImage;
    private readonly bool _hasDefaultImage;
    private readonly Func<Image, Action<Image, Bitmap?>, Task> _loadImage;
    private Image _displayedImage;

    // The picture the background holds, marked as shown with the manager that handed it over.
    private Image? _shownImage;
    private ImagesManager? _shownBy;

    public ImageElement(Control? loader, Control? image, bool hasDefaultImage)
        : this(loader, image, hasDefaultImage, (request, callback) => Managers.ImagesManager.LoadImage(request, callback))
    {
    }

    /// <summary>With another source of pictures in place of the image manager.</summary>
    internal ImageElement(Control? loader, Control? image, bool hasDefaultImage, Func<Image, Action<Image, Bitmap?>, Task> loadImage)
    {
        _loader = new Loader(loader);
        _image = image;
        _displayedImage = new Image(string.Empty);
        _hasDefaultImage = hasDefaultImage;
        _loadImage = loadImage;
        if (hasDefaultImage)
        {
            _defaultImage = image?.GetBackgroundImage();
            if (_defaultImage is null)
            {
                Log.Error("Image is null");
            }
        }
    }

    public void UpdateImage(Image newImage)
    {
        if (newImage == _displayedImage && _image?.GetBackgroundImage() is not null && !_hasDefaultImage)
        {
            return;
        }

        _loader.SetActive(true);
        _displayedImage = newImage;
        _ = _loadImage(newImage, SetImage);
    }

    public void ShowDefaultImage()
    {
        // The product shown now has no picture: a late one of the product before must not land here.
        _displayedImage = new Image(string.Empty);
        if (_hasDefaultImage)
        {
            _image?.SetBackgroundImage(_defaultImage);
            MarkShown(null);
            _loader.SetActive(false);
            return;
        }

        _loader.SetActive(true);
        _loader.Animate(false);
    }

    private void SetImage(Image image, Bitmap? picture)
    {
        if (image != _displayedImage)
        {
            return;
        }

        _image?.SetBackgroundImage(picture);
        MarkShown(image);
        _loader.SetActive(false);
    }

    /// <summary>
    /// Tells the image manager which picture the background holds now. The one before stays marked until it is
    /// replaced (a picture still drawn must not be released), and is marked once however often it is set again.
    /// </summary>
    private void MarkShown(Image? image)
    {
        var manager = Managers.ImagesManager;
        if (image == _shownImage && manager == _shownBy)
        {
            return;
        }

        if (image is { } shown)
        {
            manager?.SetImageDisplayedState(shown, true);
        }

        if (_shownImage is { } before)
        {
            _shownBy?.SetImageDisplayedState(before, false);
        }

        _shownImage = image;
        _shownBy = image is null ? null : manager;
    }
}
