using Avalonia.Media.Imaging;
using Backend;
using Engine.Runtime;
using Engine.Services;
using Models.Structs;
using StorageManagement;

namespace ModelManagers;

/// <summary>
/// Gives the screens the product pictures: a picture in memory at once; otherwise the cached copy first and
/// then, asked of the server only when changed since that copy, the fresh one. From 30 holds on, every picture
/// neither shown nor loading is released (it comes back from the device cache when it is shown again), so the
/// manager holds at most 30 pictures besides those on screen.
/// </summary>
public sealed class ImagesManager
{
    /// <summary>Every this many <see cref="LoadImage"/> calls run the garbage pass.</summary>
    public const int MAX_CALLS = 15;

    /// <summary>From this many holds on, every hold runs the release pass.</summary>
    public const int MAX_NNUM_OF_LOADED_IMAGES = 30;

    private readonly Dictionary<Image, Bitmap?> _loadedImages = [];
    private readonly List<Image> _usedImages = [];
    private readonly List<Task> _downloads = [];

    // The marks of the held entries. The image records are values: the copies the callers and the entries carry
    // never see each other's marks, so the manager keeps them by picture. A count, since two elements may show
    // one picture and two loads may overlap.
    private readonly Dictionary<Image, int> _shown = [];
    private readonly Dictionary<Image, int> _loading = [];
    private int _loadImageCalls;

    /// <summary>
    /// Hands <paramref name="callback"/> the picture of <paramref name="image"/>, up to twice (the cached
    /// copy, then a changed one from the server); for a picture in memory before this returns. Callers
    /// don't wait for the task.
    /// </summary>
    public async Task LoadImage(Image image, Action<Image, Bitmap?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var copy = image;
        _loadImageCalls++;
        if (_loadImageCalls >= MAX_CALLS)
        {
            _loadImageCalls = 0;
            ClearProducedGarbage();
        }

        if (_loadedImages.TryGetValue(copy, out var held))
        {
            if (held is null || PictureCodec.IsDestroyed(held))
            {
                Log.Error("Loaded image was destroyed " + copy.URL);
                callback(copy, null);
            }
            else
            {
                callback(copy, held);
            }

            return;
        }

        copy.IsLoading = true;
        Count(_loading, copy, 1);
        Bitmap? cached;
        try
        {
            cached = await Cache.GetImage(copy.FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cached image {copy.FileName} couldn't be read: {e.Message}");
            Count(_loading, copy, -1);
            return;
        }

        if (cached is not null)
        {
            callback(copy, cached);
            AddToLoadedImages(copy, cached);
        }

        copy.IsDownloading = true;
        var download = Downloader.DownloadImage(
            copy,
            picture =>
            {
                copy.IsDownloading = false;
                callback(copy, picture);
                AddToLoadedImages(copy, picture);
                if (copy.OnDownloaded is { Count: > 0 } handlers)
                {
                    var waiting = handlers.ToArray();
                    handlers.Clear();
                    foreach (var handler in waiting)
                    {
                        handler(copy, picture!);
                    }
                }
            },
            invokeCallbackIfFromCache: false);
        Track(download, copy);
    }

    /// <summary>
    /// Marks the picture as shown (once per element that shows it) or no longer shown by one of them; the release
    /// pass keeps a picture while any element shows it, since an element draws its picture until another replaces it.
    /// </summary>
    public void SetImageDisplayedState(Image image, bool isDisplayed) => Count(_shown, image, isDisplayed ? 1 : -1);

    internal void AddToLoadedImages(Image image, Bitmap? picture)
    {
        // A replaced picture may still be on screen; the garbage pass frees it once nothing refers to it.
        _loadedImages[image] = picture;
        _usedImages.Add(image);
        if (_usedImages.Count >= MAX_NNUM_OF_LOADED_IMAGES)
        {
            UnloadImages();
        }
    }

    internal void UnloadImages()
    {
        foreach (var entry in _usedImages.ToList())
        {
            if (_shown.ContainsKey(entry) || _loading.ContainsKey(entry))
            {
                continue;
            }

            if (_loadedImages.Remove(entry, out var picture))
            {
                Log.Info("Unloading image " + entry.URL);
                picture?.Dispose();
            }

            _usedImages.Remove(entry);
        }

        ClearProducedGarbage();
    }

    internal void ClearProducedGarbage()
    {
        Log.Info("clearing garbage");
        Resources.UnloadUnusedAssets();
    }

    /// <summary>Completes when every download started so far has ended.</summary>
    internal Task WhenDownloadsDone() => Task.WhenAll(_downloads.ToArray());

    private static void Count(Dictionary<Image, int> marks, Image image, int change)
    {
        var count = marks.GetValueOrDefault(image) + change;
        if (count > 0)
        {
            marks[image] = count;
        }
        else
        {
            marks.Remove(image);
        }
    }

    /// <summary>
    /// The load ends with its download, whatever came of it. A failed download leaves the placeholder; nobody waits
    /// for it, so its failure is logged here.
    /// </summary>
    private void Track(Task download, Image image)
    {
        _downloads.Add(download);
        Failures.Forget(
            $"Downloading image {image.URL}",
            async () =>
            {
                try
                {
                    await download;
                }
                finally
                {
                    _downloads.Remove(download);
                    Count(_loading, image, -1);
                }
            },
            LogLevel.Info);
    }
}
