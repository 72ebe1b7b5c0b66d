using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;
using System.Text;
using Avalonia.Media.Imaging;
using Engine.Runtime;
using Engine.Services;
using Engine.Services.Files;

namespace StorageManagement;

/// <summary>
/// The device cache of downloaded product pictures and model files, under the platform's temporary cache
/// folder. A file's presence is its only record; nothing is evicted. Only a regular file counts: a folder, FIFO
/// or device at a cache name is no cached file, and is set aside when the file is written. When the folder can't
/// be made, the app goes on without it for the run (see <see cref="Initialize"/>).
/// </summary>
public static class Cache
{
    public const string KORVALT_AR = "KorvaltAR";
    public const string IMAGES = "Images";
    public const string MODELS = "Models";
    public const string IMAGE_FILE_FORMAT = ".jpg";

    private static readonly System.Buffers.SearchValues<char> NameBreakers =
        System.Buffers.SearchValues.Create([Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar, '\\', '\0']);

#pragma warning disable CA2211 // the folders, set by Initialize and read as they are
    public static string CACHE_PATH = string.Empty;
    public static string IMAGES_CACHE_PATH = string.Empty;
    public static string MODELS_CACHE_PATH = string.Empty;
#pragma warning restore CA2211

    private static readonly Lazy<string?> RunModelsFolder = new(MakeRunModelsFolder);

    // The cache folder last found unusable: its warning is written once, not at every main-scene load.
    private static string? _unusable;

    /// <summary>
    /// Makes the folders, or, when they can't be made (a file at a name, no access, a full disk), goes on without
    /// them: pictures are then not cached (the images manager keeps them), and models, which the importer reads from
    /// a file, go to a folder of this run's own in the system's temporary folder, removed when the app ends.
    /// </summary>
    public static void Initialize()
    {
        CACHE_PATH = Path.Combine(Platform.TemporaryCachePath, KORVALT_AR);
        IMAGES_CACHE_PATH = Path.Combine(CACHE_PATH, IMAGES);
        MODELS_CACHE_PATH = Path.Combine(CACHE_PATH, MODELS);
        try
        {
            Directory.CreateDirectory(IMAGES_CACHE_PATH);
            Directory.CreateDirectory(MODELS_CACHE_PATH);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            IMAGES_CACHE_PATH = string.Empty;
            MODELS_CACHE_PATH = RunModelsFolder.Value ?? string.Empty;
            if (_unusable != CACHE_PATH)
            {
                _unusable = CACHE_PATH;
                Log.Warning($"The cache folder {CACHE_PATH} can't be made ({e.Message}); pictures are kept in memory and models "
                    + (MODELS_CACHE_PATH.Length > 0 ? $"in {MODELS_CACHE_PATH} for this run only" : "can't be kept"));
            }

            return;
        }

        _unusable = null;
        AtomicFile.RemoveStaleTemporaries(IMAGES_CACHE_PATH);
        AtomicFile.RemoveStaleTemporaries(MODELS_CACHE_PATH);
        Log.Info(CACHE_PATH);
    }

    public static bool ImageExists(string fileName) => IsCached(ImagePath(fileName));

    /// <summary>The cached picture's last-write time (local), or the smallest date-time when there is none.</summary>
    public static DateTime GetImageLastModifyDate(string filename)
    {
        var path = ImagePath(filename);
        return IsCached(path) ? File.GetLastWriteTime(path) : DateTime.MinValue;
    }

    /// <summary>
    /// The cached picture, or none when there is no file. A file that no longer decodes still yields a
    /// (blank) picture; it is removed, so that the next download fetches the picture whole instead of
    /// asking whether an unreadable copy is still current. A read failure faults the task.
    /// </summary>
    public static async Task<Bitmap?> GetImage(string fileName)
    {
        var path = ImagePath(fileName);
        if (!IsCached(path))
        {
            return null;
        }

        var bytes = await File.ReadAllBytesAsync(path);
        var picture = await Task.Run(() => PictureCodec.Decode(bytes));
        if (picture is not null)
        {
            return picture;
        }

        Log.Warning($"Cached picture {path} doesn't decode; it is dropped from the cache");
        TryDelete(path);
        return PictureCodec.Empty();
    }

    /// <summary>
    /// Writes the picture file whole, replacing an earlier one; a write failure faults the task. Without a cache
    /// folder nothing is written.
    /// </summary>
    public static Task CacheImage(string fileName, byte[] data)
    {
        if (IMAGES_CACHE_PATH.Length == 0)
        {
            return Task.CompletedTask;
        }

        var path = ImagePath(fileName);
        return path is null
            ? Task.FromException(new ArgumentException($"{fileName} is no plain file name", nameof(fileName)))
            : Task.Run(() =>
            {
                MakeWay(path);
                AtomicFile.WriteAllBytes(path, data);
            });
    }

    /// <summary>The cached model file's full path, or none; only tests for the file.</summary>
    public static Task<string?> GetModelPath(string modelFileName, string fileExtension)
    {
        var path = ModelPath(modelFileName, fileExtension);
        return Task.FromResult(IsCached(path) ? path : null);
    }

    /// <summary>Writes a model file whole, replacing an earlier one, and yields its full path; none when the write failed.</summary>
    public static async Task<string?> CacheFile(string filename, string fileExtension, byte[] data)
    {
        var path = ModelPath(filename, fileExtension);
        if (path is null)
        {
            Log.Error($"Model file {filename}{fileExtension} isn't written: " + (MODELS_CACHE_PATH.Length == 0 ? "there is no cache folder" : "no plain file name"));
            return null;
        }

        try
        {
            await Task.Run(() =>
            {
                MakeWay(path);
                AtomicFile.WriteAllBytes(path, data);
            });
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Model file {path} couldn't be written: {e.Message}");
            return null;
        }
    }

    /// <summary>Whether a cached file stands at <paramref name="path"/>; only its type is looked at (a FIFO's open would wait for ever).</summary>
    private static bool IsCached([NotNullWhen(true)] string? path) => path is not null && LocalFile.IsRegularFile(path);

    /// <summary>
    /// Sets aside whatever stands at <paramref name="path"/> other than a regular file (a folder, a FIFO, a device),
    /// which no write could replace and no read could use.
    /// </summary>
    private static void MakeWay(string path)
    {
        if (!LocalFile.IsRegularFile(path) && (File.Exists(path) || Directory.Exists(path)))
        {
            Log.Warning($"{path} is no regular file; it was set aside as {StoreFile.SetAside(path)}");
        }
    }

    private static string? ImagePath(string fileName) => PathIn(IMAGES_CACHE_PATH, fileName, IMAGE_FILE_FORMAT);

    private static string? ModelPath(string fileName, string fileExtension) => PathIn(MODELS_CACHE_PATH, fileName, fileExtension);

    /// <summary>
    /// The file's path in <paramref name="folder"/>, or none when there is no folder or the name would lead
    /// elsewhere: names come from the shop server's records, and a name with a separator or a parent step must not
    /// leave the cache.
    /// </summary>
    private static string? PathIn(string folder, string name, string extension)
    {
        var fileName = name + extension;
        return folder.Length == 0 || fileName is "." or ".." || fileName.AsSpan().IndexOfAny(NameBreakers) >= 0
            ? null
            : Path.Combine(folder, Fitting(name, extension));
    }

    /// <summary>
    /// The file name of <paramref name="name"/>: as it is wherever the file system takes it (files cached so keep
    /// their names), else as much of it as fits before a hash of the whole name. Names grow with their addresses,
    /// and signed addresses run to hundreds of characters.
    /// </summary>
    private static string Fitting(string name, string extension)
    {
        if (Encoding.UTF8.GetByteCount(name) + Encoding.UTF8.GetByteCount(extension) <= AtomicFile.LongestName)
        {
            return name + extension;
        }

        var hash = "_" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(name)), 0, 16);
        var room = AtomicFile.LongestName - hash.Length - Encoding.UTF8.GetByteCount(extension);
        var prefix = new StringBuilder();
        foreach (var rune in name.EnumerateRunes())
        {
            room -= rune.Utf8SequenceLength;
            if (room < 0)
            {
                break;
            }

            prefix.Append(rune.ToString());
        }

        return prefix + hash + extension;
    }

    /// <summary>A folder only the user may enter, removed when the process ends; none when even that can't be made.</summary>
    private static string? MakeRunModelsFolder()
    {
        try
        {
            var folder = Directory.CreateTempSubdirectory("korvaltar-models-").FullName;
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Failures.Try($"Removing {folder}", () => Directory.Delete(folder, recursive: true), LogLevel.Warning);
            return folder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Said in the one warning about the cache.
            return null;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Cached picture {path} couldn't be removed: {e.Message}");
        }
    }
}
