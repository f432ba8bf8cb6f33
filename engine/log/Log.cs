namespace Plankfall.Engine;

/// <summary>
/// The game's log: three levels and the text as given. Lines go to the running engine's
/// sinks; before an engine exists (or after it is gone) they go to stderr.
/// </summary>
public static class Log
{
    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>Where lines go while no engine runs on this thread (a host sets it before building one).</summary>
    public static IList<ILogSink> DefaultSinks { get; set; } = [StderrLogSink.Instance];

    public static void Write(LogLevel level, string text)
    {
        var sinks = CurrentSinks;
        for (int i = 0; i < sinks.Count; i++) sinks[i].Write(level, text);
    }

    /// <summary>Where this thread's lines go now; work handed to another thread takes these along to log there.</summary>
    public static IList<ILogSink> CurrentSinks => GameEngine.Current?.LogSinks ?? DefaultSinks;

    internal static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Info => "INFO",
        LogLevel.Warning => "WARN",
        _ => "ERROR",
    };
}
