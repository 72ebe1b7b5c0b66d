namespace Engine.Models;

/// <summary>A model load that failed: the load it belongs to, and the failure itself as the inner exception.</summary>
public sealed class ModelLoadException : Exception
{
    public ModelLoadException()
    {
    }

    public ModelLoadException(string message)
        : base(message)
    {
    }

    public ModelLoadException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    internal ModelLoadException(ModelLoadContext context, Exception innerException)
        : base($"The model '{Path.GetFileName(context.Path)}' was not loaded: {innerException.Message}", innerException)
    {
        Context = context;
    }

    public ModelLoadContext? Context { get; }
}
