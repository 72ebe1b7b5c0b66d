using Engine.Runtime;

namespace Engine.Services.Files;

/// <summary>
/// The platform's file picker: one pick at a time, answered at once with a permission and later, on the main
/// thread, with the chosen file's path or none.
/// </summary>
public sealed class FilePicker
{
    private readonly IFileDialog _dialog;

    public FilePicker(IFileDialog dialog) => _dialog = dialog ?? throw new ArgumentNullException(nameof(dialog));

    /// <summary>The picker the app uses: the window's own file dialog unless a test hands in another.</summary>
    public static FilePicker Current { get; set; } = new(new StorageFileDialog());

    /// <summary>A pick is waiting for the user.</summary>
    public bool IsBusy { get; private set; }

    /// <summary>
    /// Asks the user for one file of <paramref name="mimeTypes"/>. A desktop needs no permission, so it is
    /// granted at once; <paramref name="callback"/> comes later, never inside this call. While a pick is
    /// waiting another one is denied and gets no callback.
    /// </summary>
    public FilePickerPermission PickFile(Action<string?> callback, IReadOnlyList<string> mimeTypes)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ArgumentNullException.ThrowIfNull(mimeTypes);
        MainThread.VerifyAccess();
        if (IsBusy)
        {
            return FilePickerPermission.Denied;
        }

        IsBusy = true;
        _ = Pick(callback, mimeTypes);
        return FilePickerPermission.Granted;
    }

    private async Task Pick(Action<string?> callback, IReadOnlyList<string> mimeTypes)
    {
        string? path = null;
        try
        {
            await Task.Yield();
            path = await _dialog.PickFileAsync(mimeTypes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or NotSupportedException)
        {
            Log.Error($"The file dialog failed: {e.Message}");
        }
        finally
        {
            IsBusy = false;
        }

        callback(path);
    }
}
