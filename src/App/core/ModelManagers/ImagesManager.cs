using Avalonia.Media.Imaging;
using Backend;
using Engine.Runtime;
using Engine.Services;
using Models.Structs;
using StorageManagement;

namespace ModelManagers;

/// <summary>
/// Gives the screens the product pictures: a picture in memory at once; otherwise the cached copy first and
/// then, asked of the server only when changed since that copy, the fresh one. Pictures are held for the
/// life of the manager (one main-scene load).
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
        Bitmap? cached;
        try
        {
            cached = await Cache.GetImage(copy.FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cached image {copy.FileName} couldn't be read: {e.Message}");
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
        Track(download, copy.URL);
    }

    /// <summary>Sets the displayed mark of the copy it is given; the manager keeps no record of it.</summary>
    public void SetImageDisplayedState(Image image, bool isDisplayed) => image.IsDisplayed = isDisplayed;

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
            if (entry.IsDisplayed || entry.IsLoading)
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

    /// <summary>A failed download leaves the placeholder; nobody waits for it, so its failure is logged here.</summary>
    private void Track(Task download, string url)
    {
        _downloads.Add(download);
        Failures.Forget(
            $"Downloading image {url}",
            async () =>
            {
                try
                {
                    await download;
                }
                finally
                {
                    _downloads.Remove(download);
                }
            },
            LogLevel.Info);
    }
}
