using Engine.Graphics;
using Engine.Runtime;
using SkiaSharp;

namespace Engine.Services;

/// <summary>
/// Stores pictures in the user's Pictures folder, one sub-folder an album, as PNG files. The picture's
/// pixels are copied at the call, so the caller may change or release it at once; encoding and writing
/// happen off the main thread.
/// </summary>
public static class GallerySaver
{
    /// <summary>
    /// Saves <paramref name="picture"/> as <paramref name="fileName"/> in <paramref name="album"/>; a name that
    /// is taken gets the next free "name (n).png". <paramref name="callback"/> runs exactly once, on the main
    /// thread, with true and the file's path, or false and none.
    /// </summary>
    public static void SaveImageToGallery(Texture2D picture, string album, string fileName, Action<bool, string?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        byte[] rgba;
        int width, height;
        string path;
        try
        {
            ArgumentNullException.ThrowIfNull(picture);
            path = Path.Combine(AppPaths.PicturesDirectory, PlainName(album, nameof(album)), PlainName(fileName, nameof(fileName)));
            rgba = picture.ToRgba();
            (width, height) = (picture.Width, picture.Height);
        }
        catch (Exception e) when (e is ArgumentException or ObjectDisposedException)
        {
            Log.Error($"The picture can't be saved: {e.Message}");
            MainThread.Post(() => callback(false, null));
            return;
        }

        _ = Task.Run(() =>
        {
            // Whatever went wrong, the caller hears once: its interface waits for the answer.
            string? stored = null;
            var saved = Failures.Try($"Saving the picture as {path}", () => stored = AtomicFile.WriteNew(path, EncodePng(rgba, width, height)));
            MainThread.Post(() => callback(saved, stored));
        });
    }

    // Rows come bottom first, as pictures keep them; PNG wants them top first.
    private static byte[] EncodePng(byte[] rgba, int width, int height)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        var rowBytes = width * 4;
        unsafe
        {
            var target = (byte*)bitmap.GetPixels();
            for (var row = 0; row < height; row++)
            {
                rgba.AsSpan((height - 1 - row) * rowBytes, rowBytes).CopyTo(new Span<byte>(target + (row * bitmap.RowBytes), rowBytes));
            }
        }

        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100) ?? throw new InvalidOperationException("The PNG encoder gave nothing.");
        return data.ToArray();
    }

    // Album and file names come from the caller; neither may reach outside the Pictures folder.
    private static string PlainName(string name, string what)
    {
        if (string.IsNullOrWhiteSpace(name) || name is "." or ".." || name.IndexOfAny([.. Path.GetInvalidFileNameChars(), '/', '\\']) >= 0)
        {
            throw new ArgumentException($"\"{name}\" is not a plain {what}.", what);
        }

        return name;
    }
}
