using System.Text.Json;
using Plankfall.Engine;
using Plankfall.Game;

namespace Plankfall.Desktop;

/// <summary>
/// The game without a window (no Raylib at all): the autoplayer plays for a set span of game time
/// as fast as it goes, and plays again after every game over. Each finished run is one JSON line
/// on the output, and a last line holds the totals and medians. An output that takes nothing (closed,
/// a full disk, a reader gone) ends the run at the first line it refuses, with a line on stderr
/// and <see cref="ExitOutputLost"/>: playing on would measure runs nobody can read.
/// </summary>
internal static class HeadlessRun
{
    /// <summary>Without <c>--seed</c> a headless run plays the same runs every time, so two builds can be compared.</summary>
    public const int DefaultSeed = 1;

    /// <summary>The longest span of game time a headless run may be asked for: about eleven and a half days.</summary>
    public const double MaxSeconds = 1_000_000;

    /// <summary>Frames in a row a headless run may step while game time stands still, as behind a dialog nobody answers.</summary>
    private const int StillFramesAllowed = 60 * 60;

    /// <summary>The exit status when the output cannot be written (the usual code for an I/O error).</summary>
    public const int ExitOutputLost = 74;

    public static int Run(DesktopOptions options, TextWriter output)
    {
        string? lost = null;
        double gameSeconds;
        using (var session = new AutoplaySession(options.Seed ?? DefaultSeed, [StderrLogSink.Instance]))
        {
            session.Autoplayer.RunFinished += run =>
            {
                if (lost is null && (lost = TryWrite(output, RunLine(run))) is not null) session.Engine.Quit();
            };
            session.PlayFor(options.HeadlessSeconds, StillFramesAllowed);
            gameSeconds = session.GameSeconds;
            lost ??= TryWrite(output, SummaryLine(session.Tally, session.GameSeconds));
        }
        if (lost is null) return 0;
        Log.Error($"HeadlessRun: the results cannot be written to the output ({lost}); stopped after {gameSeconds:0.#} s of game time, exit status {ExitOutputLost}");
        return ExitOutputLost;
    }

    /// <summary>Writes one line and pushes it out; why that failed, or none.</summary>
    private static string? TryWrite(TextWriter output, string line)
    {
        try
        {
            output.WriteLine(line);
            output.Flush();
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
        {
            return e.InnerException is IOException inner ? inner.Message : e.Message;
        }
    }

    private static string RunLine(AutoplayRun run) => Json(w =>
    {
        w.WriteStartObject();
        w.WriteNumber("score", run.Score);
        w.WriteNumber("distance", Math.Round(run.Distance, 1));
        w.WriteNumber("coins", run.Coins);
        w.WriteNumber("seconds", Math.Round(run.Seconds, 2));
        w.WriteEndObject();
    });

    private static string SummaryLine(AutoplayTally tally, double gameSeconds) => Json(w =>
    {
        w.WriteStartObject();
        w.WriteNumber("runs", tally.Count);
        w.WriteNumber("game_seconds", Math.Round(gameSeconds, 2));
        w.WriteStartObject("totals");
        w.WriteNumber("score", tally.TotalScore);
        w.WriteNumber("distance", Math.Round(tally.TotalDistance, 1));
        w.WriteNumber("coins", tally.TotalCoins);
        w.WriteNumber("seconds", Math.Round(tally.TotalSeconds, 2));
        w.WriteEndObject();
        w.WriteStartObject("medians");
        w.WriteNumber("score", tally.MedianScore);
        w.WriteNumber("distance", Math.Round(tally.MedianDistance, 1));
        w.WriteNumber("coins", tally.MedianCoins);
        w.WriteNumber("seconds", Math.Round(tally.MedianSeconds, 2));
        w.WriteEndObject();
        w.WriteEndObject();
    });

    private static string Json(Action<Utf8JsonWriter> write)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer)) write(writer);
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }
}
