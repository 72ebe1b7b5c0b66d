/*
 * Severity of a log line; LogLine prints the name in capitals.
 */
namespace Engine.Runtime;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
