namespace Engine.Runtime;

public sealed class ConsoleLogSink : ILogSink
{
    public static readonly ConsoleLogSink Instance = new();

    private ConsoleLogSink()
    {
    }

    public void Write(LogLine line)
    {
        // A stack on the terminal buries the lines around it; the log file keeps it.
        if (line.Level == LogLevel.Debug)
        {
            return;
        }

        var writer = line.Level == LogLevel.Info ? Console.Out : Console.Error;
        writer.WriteLine(line.ToString());
    }
}
