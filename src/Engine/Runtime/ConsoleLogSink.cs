/*
 * Sends Info lines to standard output and lines of other levels to standard error, through one
 * shared instance.
 */
namespace Engine.Runtime;

public sealed class ConsoleLogSink : ILogSink
{
    public static readonly ConsoleLogSink Instance = new();

    private ConsoleLogSink()
    {
    }

    public void Write(LogLine line)
    {
        var writer = line.Level == LogLevel.Info ? Console.Out : Console.Error;
        writer.WriteLine(line.ToString());
    }
}
