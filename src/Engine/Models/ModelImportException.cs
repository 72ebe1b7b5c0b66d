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
}
