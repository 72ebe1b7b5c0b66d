/*
 * Loads a row's markup and paints its "Image" border with one bitmap, read from the assets
 * directory for the first row and shared by later ones.
 */
using Avalonia.Controls;
using Avalonia.Markup.Xaml;
using Avalonia.Media.Imaging;
using Engine.Runtime;
using Engine.Services;
using Engine.UI;
using UI;

namespace KorvaltAR.ARScene;

/// <summary>A row of the model list; its picture starts as the placeholder that a product without pictures keeps.</summary>
public partial class ARItemTemplate : UserControl
{
    /// <summary>
    /// Lazy keeps a null result too, so after a failed read caught below, later rows neither retry
    /// nor log again.
    /// </summary>
    private static readonly Lazy<Bitmap?> Placeholder = new(LoadPlaceholder);

    public ARItemTemplate()
    {
        // Must precede the query, which finds the border only in loaded markup.
        AvaloniaXamlLoader.Load(this);
        if (Placeholder.Value is { } picture && this.Query<Border>("Image") is { } image)
        {
            image.SetBackgroundImage(picture);
        }
    }

    public static string PlaceholderPath => Path.Combine(AppPaths.AssetsDirectory, "AR", "ARItemPlaceholder.png");

    private static Bitmap? LoadPlaceholder()
    {
        try
        {
            return new Bitmap(PlaceholderPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"The model list's placeholder picture {PlaceholderPath} can't be read: {e.Message}");
            return null;
        }
    }
}
