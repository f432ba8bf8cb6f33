/*
 * Grades log lines; Log.Prefix labels any value beyond Info and Warning ERROR.
 */
namespace Plankfall.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
