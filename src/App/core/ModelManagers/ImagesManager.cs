using Avalonia.Media.Imaging;
using Models.Structs;

namespace ModelManagers;

/// <summary>Holds the loaded product pictures for the life of one main-scene load.</summary>
public sealed class ImagesManager
{
    /// <summary>Hands the picture of <paramref name="image"/> to <paramref name="callback"/>, at once or later, up to twice.</summary>
    public Task LoadImage(Image image, Action<Image, Bitmap?> callback) => Task.CompletedTask;

    public void SetImageDisplayedState(Image image, bool isDisplayed) => image.IsDisplayed = isDisplayed;
}
