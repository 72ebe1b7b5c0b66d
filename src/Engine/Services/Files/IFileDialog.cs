namespace Engine.Services.Files;

/// <summary>The dialog in which the user chooses one file.</summary>
public interface IFileDialog
{
    /// <summary>A readable path of the chosen file, or none when the user cancelled.</summary>
    Task<string?> PickFileAsync(IReadOnlyList<string> mimeTypes);
}
