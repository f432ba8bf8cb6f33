/*
 * Takes each line from Log.Write; a throw here skips later sinks.
 */
namespace Plankfall.Engine;

public interface ILogSink
{
    void Write(LogLevel level, string text);
}
