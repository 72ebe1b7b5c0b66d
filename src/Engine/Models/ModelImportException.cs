namespace Engine.Models;

/// <summary>A model file that could not be imported: too large, not FBX, refused by Assimp, or the importer failed.</summary>
public sealed class ModelImportException : Exception
{
    public ModelImportException()
    {
    }

    public ModelImportException(string message)
        : base(message)
    {
    }

    public ModelImportException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    /// <summary>
    /// The file itself is at fault: it failed the checks before the importer, or Assimp found it unreadable. Not so
    /// when the importer failed (it crashed, took too long, ran into its memory bound, or is missing), which says
    /// nothing of the file.
    /// </summary>
    public bool FileRefused { get; init; }
}
