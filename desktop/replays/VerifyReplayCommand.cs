using System.Text.Json;
using Plankfall.Engine;
using Plankfall.Game;

namespace Plankfall.Desktop;

/// <summary>
/// <c>--verify-replay FILE</c>: plays the replay again without a window and prints one JSON line,
/// <c>{"verified":…,"score":…,"distance":…,"coins":…,"reason":"…"}</c>. Exit 0 when the replay
/// reproduces the score it claims, 1 when it does not, 2 when it cannot be read or checked here.
/// </summary>
internal static class VerifyReplayCommand
{
    public const int ExitVerified = 0;
    public const int ExitMismatch = 1;
    public const int ExitUnreadable = 2;

    public static int Run(string path, TextWriter output)
    {
        VerifyResult result;
        try
        {
            result = ReplayVerifier.Verify(ReplayFormat.ReadFile(path));
        }
        catch (ReplayFormatException e)
        {
            result = new VerifyResult(VerifyOutcome.Unreadable, 0, 0, 0, e.Message);
        }
        output.WriteLine(Line(result));
        output.Flush();
        return result.Outcome switch
        {
            VerifyOutcome.Verified => ExitVerified,
            VerifyOutcome.Mismatch => ExitMismatch,
            _ => ExitUnreadable,
        };
    }

    internal static string Line(VerifyResult result)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteBoolean("verified", result.Verified);
            w.WriteNumber("score", result.Score);
            w.WriteNumber("distance", Math.Round(result.Distance, 1));
            w.WriteNumber("coins", result.Coins);
            w.WriteString("reason", result.Reason);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }
}
