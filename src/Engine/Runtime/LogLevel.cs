namespace Engine.Runtime;

public enum LogLevel
{
    /// <summary>Detail for whoever reads the log file after a failure (a stack); the console leaves it out.</summary>
    Debug,
    Info,
    Warning,
    Error,
}
