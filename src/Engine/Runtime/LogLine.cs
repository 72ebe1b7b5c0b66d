/*
 * One log entry, printed like "[WARNING] text" after its time to the millisecond.
 */
namespace Engine.Runtime;

public readonly record struct LogLine(DateTimeOffset Time, LogLevel Level, string Text)
{
    public override string ToString() => $"{Time:yyyy-MM-dd HH:mm:ss.fff} [{Level.ToString().ToUpperInvariant()}] {Text}";
}
