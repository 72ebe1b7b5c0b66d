/*
 * Checks the file cache for pictures and models: where files go, which names are accepted, and
 * what a missing, damaged or unusual entry gives. Each test works in the root folder of its own
 * EngineScope and calls Cache.Initialize first, since the paths and folders come from it. The two
 * kinds of file fail differently: a model that can't be written is logged and gives null, while a
 * picture with an unacceptable name throws.
 */
using Avalonia.Headless.XUnit;
using Engine.Runtime;
using KorvaltAR.Tests.Support;
using StorageManagement;

namespace KorvaltAR.Tests.Shop;

public sealed class CacheTests
{
    [Fact]
    public void Initialize_makes_both_folders_under_the_cache_folder_and_logs_the_root()
    {
        using var scope = new EngineScope();

        Cache.Initialize();

        Assert.Equal(Path.Combine(scope.Root, ".cache", "KorvaltAR"), Cache.CACHE_PATH);
        Assert.True(Directory.Exists(Path.Combine(Cache.CACHE_PATH, "Images")));
        Assert.True(Directory.Exists(Path.Combine(Cache.CACHE_PATH, "Models")));
        Assert.True(scope.Log.Contains(LogLevel.Info, Cache.CACHE_PATH));
    }

    [Fact]
    public async Task Missing_files_are_no_errors_and_written_files_are_found()
    {
        using var scope = new EngineScope();
        Cache.Initialize();

        Assert.False(Cache.ImageExists("abc"));
        // DateTime.MinValue stands for "no such picture", so a caller needs no exception to learn
        // that a file is absent.
        Assert.Equal(DateTime.MinValue, Cache.GetImageLastModifyDate("abc"));
        Assert.Null(await Cache.GetModelPath("kf1", ".fbx"));

        var path = await Cache.CacheFile("kf1", ".fbx", [1, 2]);
        await Cache.CacheImage("abc", [1]);
        // Writing the same name again must replace the old bytes; the read below expects 9, 8, 7
        // and not the first 1.
        await Cache.CacheImage("abc", [9, 8, 7]);

        Assert.Equal(path, await Cache.GetModelPath("kf1", ".fbx"));
        // The returned path is simply folder, name and extension, the same one GetModelPath finds
        // later. Pictures get .jpg whatever their content.
        Assert.Equal(Path.Combine(Cache.MODELS_CACHE_PATH, "kf1.fbx"), path);
        Assert.Equal([9, 8, 7], File.ReadAllBytes(Path.Combine(Cache.IMAGES_CACHE_PATH, "abc.jpg")));
        Assert.True(Cache.ImageExists("abc"));
        Assert.NotEqual(DateTime.MinValue, Cache.GetImageLastModifyDate("abc"));
        // Every write goes through a temporary file; none is left behind.
        Assert.Equal(["abc.jpg"], Directory.GetFiles(Cache.IMAGES_CACHE_PATH).Select(Path.GetFileName));
    }

    [Fact]
    public async Task A_model_that_cannot_be_written_is_logged_and_yields_none()
    {
        using var scope = new EngineScope();
        Cache.Initialize();
        // A plain file now stands where the folder was, so the write fails whatever rights the
        // test runs with.
        Directory.Delete(Cache.MODELS_CACHE_PATH);
        File.WriteAllText(Cache.MODELS_CACHE_PATH, "in the way");

        Assert.Null(await Cache.CacheFile("kf1", ".fbx", [1]));
        Assert.Single(scope.Log.Texts(LogLevel.Error));
    }

    // Addresses whose cache names (word characters of the address) are 213 bytes, the longest that fits with its
    // extension (file systems take 255 bytes; the temporary file while writing takes 38 more), and longer.
    public static TheoryData<string, bool> Addresses => new()
    {
        { "https://cdn.example/" + new string('a', 200) + ".png", true },
        { "https://cdn.example/" + new string('a', 201) + ".png", false },
        { "https://cdn.example/" + new string('ж', 100) + ".png", true },
        { "https://cdn.example/" + new string('ж', 101) + ".png", false },
        { "https://cdn.example/discs/kf1.png/" + string.Concat(Enumerable.Repeat("X-Amz-Signature-0f3a9c", 30)) + ".png?Expires=1", false },
    };

    /// <summary>
    /// The limit counts bytes, not characters: "ж" takes two in UTF-8, so 100 of them weigh as much
    /// as 200 times "a", and one more goes past the limit in both rows.
    /// </summary>
    [AvaloniaTheory]
    [MemberData(nameof(Addresses))]
    public async Task A_cache_name_longer_than_the_file_system_takes_becomes_a_prefix_and_a_hash_and_one_that_fits_stays(string url, bool staysAsItIs)
    {
        using var scope = new EngineScope();
        Cache.Initialize();
        var image = new Models.Structs.Image(url);
        var model = new Models.Structs.Visual3DModel(url);
        // An address one character longer, which only its end tells apart.
        var other = new Models.Structs.Image(url.Insert(url.LastIndexOf(".png", StringComparison.Ordinal), "b"));

        // The pictures are 5 and 7 pixels wide, so the widths read back show which is which. If
        // both shortened names were equal, the second write would replace the first.
        await Cache.CacheImage(image.FileName, TestPictures.Png(5, 3));
        await Cache.CacheImage(other.FileName, TestPictures.Png(7, 3));
        var modelPath = await Cache.CacheFile(model.Filename, ".fbx", [3]);

        Assert.True(Cache.ImageExists(image.FileName));
        Assert.NotEqual(DateTime.MinValue, Cache.GetImageLastModifyDate(image.FileName));
        Assert.Equal(5, (await Cache.GetImage(image.FileName))!.PixelSize.Width);
        Assert.Equal(7, (await Cache.GetImage(other.FileName))!.PixelSize.Width);
        Assert.Equal(modelPath, await Cache.GetModelPath(model.Filename, ".fbx"));
        Assert.Equal([3], File.ReadAllBytes(modelPath!));
        var names = Directory.GetFiles(Cache.IMAGES_CACHE_PATH).Append(modelPath!).Select(p => Path.GetFileName(p)!).ToList();
        // 213 bytes of name and 4 of extension make 217; with the 38 of the temporary file that is
        // 255.
        Assert.All(names, n => Assert.True(System.Text.Encoding.UTF8.GetByteCount(n) <= 217, n));
        if (staysAsItIs)
        {
            // A name that fits is kept exactly, so it can be found by the address alone; the
            // model's path was appended last, hence names[^1].
            Assert.Contains(image.FileName + ".jpg", names);
            Assert.Equal(model.Filename + ".fbx", names[^1]);
        }
        else
        {
            // Shortened names keep the beginning of the full one; the hash behind it is what tells
            // long addresses apart.
            Assert.All(names, n => Assert.StartsWith(image.FileName[..60], n, StringComparison.Ordinal));
        }
    }

    [Fact]
    public async Task A_name_that_would_lead_out_of_the_cache_is_neither_written_nor_found()
    {
        using var scope = new EngineScope();
        Cache.Initialize();
        // Three steps up from the Images or Models folder lead to the scope's root, so the names
        // below point at these two files. The second name is an absolute path, for which
        // Path.Combine would drop the cache folder altogether.
        var outside = Path.Combine(scope.Root, "escape");
        File.WriteAllBytes(outside + ".fbx", [7]);
        File.WriteAllBytes(outside + ".jpg", [7]);

        foreach (var name in new[] { "../../../escape", outside, "a/../../../../escape" })
        {
            // Cleared for each name, so that the single error counted next belongs to this name.
            scope.Log.Clear();
            Assert.Null(await Cache.CacheFile(name, ".fbx", [1, 2]));
            Assert.Single(scope.Log.Texts(LogLevel.Error));
            Assert.Null(await Cache.GetModelPath(name, ".fbx"));
            // Writing a picture under such a name throws, while the model write above returns null
            // after logging; callers have to handle both.
            await Assert.ThrowsAsync<ArgumentException>(() => Cache.CacheImage(name, [1, 2]));
            Assert.False(Cache.ImageExists(name));
            Assert.Equal(DateTime.MinValue, Cache.GetImageLastModifyDate(name));
        }

        // With an empty extension the name is ".." itself, which means the parent folder and not a
        // file in it.
        Assert.Null(await Cache.CacheFile("..", string.Empty, [1]));
        // Still the byte 7, so none of the attempts wrote through to the files outside.
        Assert.Equal([7], File.ReadAllBytes(outside + ".fbx"));
        Assert.Equal([7], File.ReadAllBytes(outside + ".jpg"));
    }

    [Theory]
    [MemberData(nameof(SpecialEntries.Kinds), MemberType = typeof(SpecialEntries))]
    public async Task An_entry_that_is_no_regular_file_at_a_cache_name_counts_as_absent_and_is_set_aside_by_the_next_write(string kind)
    {
        using var scope = new EngineScope();
        Cache.Initialize();
        var model = Path.Combine(Cache.MODELS_CACHE_PATH, "kf1.fbx");
        var picture = Path.Combine(Cache.IMAGES_CACHE_PATH, "kf1.jpg");
        SpecialEntries.Make(kind, model);
        SpecialEntries.Make(kind, picture);

        Assert.Null(await Cache.GetModelPath("kf1", ".fbx"));
        Assert.False(Cache.ImageExists("kf1"));
        Assert.Equal(DateTime.MinValue, Cache.GetImageLastModifyDate("kf1"));
        // The lookups above treat the entry as absent, and the read must do so as well, giving
        // null without waiting on the entry.
        Assert.Null(SpecialEntries.RunWithoutWaitingOn(picture, () => Cache.GetImage("kf1").GetAwaiter().GetResult()));

        Assert.Equal(model, await Cache.CacheFile("kf1", ".fbx", [1, 2]));
        await Cache.CacheImage("kf1", [3]);

        Assert.Equal(model, await Cache.GetModelPath("kf1", ".fbx"));
        Assert.Equal([1, 2], File.ReadAllBytes(model));
        Assert.Equal([3], File.ReadAllBytes(picture));
        // The odd entry is moved to a new name beside the file, not deleted, and this happens
        // once: the single match shows it.
        Assert.Single(Directory.GetFileSystemEntries(Cache.MODELS_CACHE_PATH, "kf1.fbx.unreadable-*"));
        Assert.Single(Directory.GetFileSystemEntries(Cache.IMAGES_CACHE_PATH, "kf1.jpg.unreadable-*"));
    }

    [AvaloniaFact]
    public async Task A_cached_picture_that_no_longer_decodes_yields_a_blank_picture_and_leaves_the_cache()
    {
        using var scope = new EngineScope();
        Cache.Initialize();
        await Cache.CacheImage("good", TestPictures.Png(5, 3));
        // Three bytes that are no picture. They are written without complaint, so the damage shows
        // only when the picture is read.
        await Cache.CacheImage("broken", [1, 2, 3]);

        var good = await Cache.GetImage("good");
        var broken = await Cache.GetImage("broken");

        Assert.Equal(5, good!.PixelSize.Width);
        // A damaged picture gives a blank one, not null, and its file is removed so that the name
        // counts as absent again. A name that was never cached gives null, which keeps the two
        // cases apart.
        Assert.NotNull(broken);
        Assert.False(Cache.ImageExists("broken"));
        Assert.Null(await Cache.GetImage("missing"));
    }
}
