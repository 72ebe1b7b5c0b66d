/*
 * Lets the user choose one file in the window's dialog and turns the choice into a path that can
 * be opened. PickFileAsync builds the type filter with Filter, waits for the user, then returns
 * the file's local path or, where it has none, the path of a copy made by CopyToTemporaryFile. The
 * exceptions it throws for a missing window or dialog are of kinds FilePicker catches, logs and
 * answers with no path.
 */
using Avalonia.Controls;
using Avalonia.Platform.Storage;
using Engine.Runtime;
using Engine.UI;

namespace Engine.Services.Files;

/// <summary>The window's own open-file dialog (the desktop's portal or toolkit dialog).</summary>
public sealed class StorageFileDialog : IFileDialog
{
    private static readonly Dictionary<string, (string[] Extensions, string AppleType)> KnownTypes = new(StringComparer.OrdinalIgnoreCase)
    {
        ["image/png"] = (["png"], "public.png"),
        ["image/jpeg"] = (["jpg", "jpeg"], "public.jpeg"),
        ["application/pdf"] = (["pdf"], "com.adobe.pdf"),
    };

    /// <summary>A file without a local path is copied to a temporary one; the copy stops one byte past this bound.</summary>
    public long MaxCopiedBytes { get; init; } = 64L * 1024 * 1024;

    public async Task<string?> PickFileAsync(IReadOnlyList<string> mimeTypes)
    {
        var topLevel = TopLevel.GetTopLevel(UIHost.Root) ?? throw new InvalidOperationException("there is no window to show the file dialog in");
        if (!topLevel.StorageProvider.CanOpen)
        {
            throw new NotSupportedException("this desktop offers no file dialog");
        }

        var files = await topLevel.StorageProvider.OpenFilePickerAsync(new FilePickerOpenOptions
        {
            AllowMultiple = false,
            FileTypeFilter = [Filter(mimeTypes)],
        });
        if (files.Count == 0)
        {
            return null;
        }

        using var file = files[0];
        var size = (await file.GetBasicPropertiesAsync()).Size;
        Log.Info($"Chosen file {file.Name}, {(size is { } s ? s + " bytes" : "size unknown")}");
        return file.TryGetLocalPath() ?? await CopyToTemporaryFile(file);
    }

    /// <summary>One filter of the types by MIME type and, for toolkits that match names, by pattern in both cases.</summary>
    public static FilePickerFileType Filter(IReadOnlyList<string> mimeTypes)
    {
        ArgumentNullException.ThrowIfNull(mimeTypes);
        // A type missing from KnownTypes stays in MimeTypes but adds no pattern, Apple type or
        // part of the name. For image/jpeg the name is "JPG, JPEG" and the patterns are *.jpg,
        // *.JPG, *.jpeg and *.JPEG.
        var known = mimeTypes.Where(KnownTypes.ContainsKey).Select(t => KnownTypes[t]).ToList();
        return new FilePickerFileType(string.Join(", ", known.SelectMany(k => k.Extensions).Select(e => e.ToUpperInvariant())))
        {
            MimeTypes = [.. mimeTypes],
            Patterns = [.. known.SelectMany(k => k.Extensions).SelectMany(e => new[] { "*." + e, "*." + e.ToUpperInvariant() })],
            AppleUniformTypeIdentifiers = [.. known.Select(k => k.AppleType)],
        };
    }

    private async Task<string> CopyToTemporaryFile(IStorageFile file)
    {
        // A new folder for each copy lets the file keep its own name without clashing with an
        // earlier pick.
        var folder = Directory.CreateTempSubdirectory("picked-").FullName;
        var path = Path.Combine(folder, Path.GetFileName(file.Name) is { Length: > 0 } name ? name : "file");
        await using var source = await file.OpenReadAsync();
        await using var target = File.Create(path);
        var buffer = new byte[81920];
        long copied = 0;
        int read;
        // Each read is capped at what is left up to the bound plus one byte, so a cut copy is
        // longer than the bound and differs from one that just fits: with a bound of 10, a 25-byte
        // file gives 11 bytes, a 10-byte file 10.
        while (copied <= MaxCopiedBytes && (read = await source.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, MaxCopiedBytes + 1 - copied)))) > 0)
        {
            await target.WriteAsync(buffer.AsMemory(0, read));
            copied += read;
        }

        return path;
    }
}
