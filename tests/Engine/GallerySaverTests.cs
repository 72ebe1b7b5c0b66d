/*
 * Checks saving a texture as a PNG into an album under the pictures directory. The save answers
 * through a callback, so tests collect the answers in a list and step the engine until one
 * arrives. Covered are the pixels and their orientation, names already taken by any kind of entry,
 * names that lead out of the album, and an album that can't be created. The files are real, so
 * results are read back from disk.
 */
using Avalonia.Headless.XUnit;
using Engine.Graphics;
using Engine.Runtime;
using Engine.Services;
using KorvaltAR.Tests.Support;
using SkiaSharp;

namespace KorvaltAR.Tests.Engine;

public sealed class GallerySaverTests
{
    // 2 x 2 RGB: bottom row red and green, top row blue and white.
    private static Texture2D Picture()
    {
        var picture = new Texture2D(2, 2, TextureFormat.RGB24, mipChain: false);
        // Rows run from the bottom up, three bytes a pixel; four different colours make a flip or
        // a swap of channels visible.
        byte[] pixels = [255, 0, 0, 0, 255, 0, 0, 0, 255, 255, 255, 255];
        pixels.CopyTo(picture.GetRawTextureData(), 0);
        picture.Apply();
        return picture;
    }

    [AvaloniaFact]
    public void A_picture_is_stored_as_a_png_in_the_album_and_a_taken_name_gets_a_free_one()
    {
        using var scope = new EngineScope();
        var answers = new List<(bool Success, string? Path, bool OnMainThread)>();
        using var picture = Picture();

        // The answer also records whether it came on the main thread, which the comparison below
        // demands.
        GallerySaver.SaveImageToGallery(picture, "KorvaltAR", "Photo9x5x7x3x4x2024.png", (ok, path) => answers.Add((ok, path, MainThread.IsCurrent)));

        // The saver took its own copy: changing the picture now changes nothing in the file.
        picture.GetRawTextureData().AsSpan().Clear();
        Assert.True(scope.RunUntil(() => answers.Count == 1));
        GallerySaver.SaveImageToGallery(Picture(), "KorvaltAR", "Photo9x5x7x3x4x2024.png", (ok, path) => answers.Add((ok, path, MainThread.IsCurrent)));
        Assert.True(scope.RunUntil(() => answers.Count == 2));

        var album = Path.Combine(AppPaths.PicturesDirectory, "KorvaltAR");
        // The number goes before the extension, so the second file is still a PNG.
        Assert.Equal([(true, Path.Combine(album, "Photo9x5x7x3x4x2024.png"), true), (true, Path.Combine(album, "Photo9x5x7x3x4x2024 (1).png"), true)], answers);
        Assert.Equal(2, Directory.GetFiles(album).Length);
        using var decoded = SKBitmap.Decode(answers[0].Path);
        // A decoded bitmap counts rows from the top, so the texture's second row, blue and white,
        // is row 0 here.
        Assert.Equal(new SKColor(0, 0, 255), decoded.GetPixel(0, 0));
        Assert.Equal(new SKColor(255, 255, 255), decoded.GetPixel(1, 0));
        Assert.Equal(new SKColor(255, 0, 0), decoded.GetPixel(0, 1));
        Assert.Equal(new SKColor(0, 255, 0), decoded.GetPixel(1, 1));
    }

    [AvaloniaTheory]
    [InlineData("folder")]
    [InlineData("FIFO")]
    [InlineData("link to nowhere")]
    public void An_entry_of_any_kind_with_the_pictures_name_takes_the_name_and_the_picture_gets_the_next(string kind)
    {
        using var scope = new EngineScope();
        var album = Path.Combine(AppPaths.PicturesDirectory, "KorvaltAR");
        Directory.CreateDirectory(album);
        var taken = Path.Combine(album, "Photo9x5x7x3x4x2024.png");
        if (kind == "link to nowhere")
        {
            // The target doesn't exist, so writing through the link would create gone.png outside
            // the album; the last check looks for that.
            File.CreateSymbolicLink(taken, Path.Combine(scope.Root, "gone.png"));
        }
        else
        {
            SpecialEntries.Make(kind, taken);
        }

        var answers = new List<(bool, string?)>();
        GallerySaver.SaveImageToGallery(Picture(), "KorvaltAR", "Photo9x5x7x3x4x2024.png", (ok, path) => answers.Add((ok, path)));

        Assert.True(scope.RunUntil(() => answers.Count > 0));
        // The kind of entry makes no difference: the name counts as taken and the picture gets the
        // next one.
        Assert.Equal([(true, Path.Combine(album, "Photo9x5x7x3x4x2024 (1).png"))], answers);
        Assert.False(File.Exists(Path.Combine(scope.Root, "gone.png")));
    }

    /// <summary>
    /// A file name that climbs out, an album that does, and an empty file name.
    /// </summary>
    [AvaloniaTheory]
    [InlineData("KorvaltAR", "../outside.png")]
    [InlineData("..", "photo.png")]
    [InlineData("KorvaltAR", "")]
    public void A_name_that_leads_out_of_the_album_fails_once_and_writes_nothing(string album, string fileName)
    {
        using var scope = new EngineScope();
        var answers = new List<(bool, string?)>();

        GallerySaver.SaveImageToGallery(Picture(), album, fileName, (ok, path) => answers.Add((ok, path)));
        // The extra frames give a second answer the time to turn up, since exactly one is allowed.
        scope.Frames(3);

        Assert.Equal([(false, null)], answers);
        // Passes if the directory was never made or is empty at every depth.
        Assert.False(Directory.Exists(AppPaths.PicturesDirectory) && Directory.EnumerateFileSystemEntries(AppPaths.PicturesDirectory, "*", SearchOption.AllDirectories).Any());
        Assert.Contains(scope.Log.Lines, l => l.Text.Contains("can't be saved", StringComparison.Ordinal));
    }

    [AvaloniaFact]
    public void A_folder_that_cant_be_written_answers_with_the_failure()
    {
        using var scope = new EngineScope();
        Directory.CreateDirectory(AppPaths.PicturesDirectory);
        // A file already has the album's path, so the folder can't be created there.
        File.WriteAllText(Path.Combine(AppPaths.PicturesDirectory, "KorvaltAR"), "a file where the album should be");
        var answers = new List<(bool, string?)>();

        GallerySaver.SaveImageToGallery(Picture(), "KorvaltAR", "photo.png", (ok, path) => answers.Add((ok, path)));

        Assert.True(scope.RunUntil(() => answers.Count > 0));
        // Steps on after the first answer so that a repeated one would be caught.
        scope.Frames(2);
        Assert.Equal([(false, null)], answers);
    }
}
