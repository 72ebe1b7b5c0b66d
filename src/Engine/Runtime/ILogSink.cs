/*
 * Receives lines from Log.Write, which swallows an IOException thrown here.
 */
namespace Engine.Runtime;

public interface ILogSink
{
    void Write(LogLine line);
}
