using Plankfall.Engine;
using Plankfall.Game;

namespace Plankfall.Desktop;

/// <summary>
/// <c>--replay FILE</c>: the replay theatre on one recorded run, as the game opens it in its own
/// window. It runs in stores of its own, so the player's store is never opened, and takes no lock
/// on the data folder.
/// </summary>
internal static class ReplayWatch
{
    /// <summary>Reads the replay before any window opens; null, with the reason logged, when it cannot be read.</summary>
    public static Replay? Load(string path)
    {
        try
        {
            var replay = ReplayFormat.ReadFile(path);
            Log.Info($"Replay: {path}, {replay.FrameCount} frames, {replay.Seconds:0.#} s, claims score {replay.Header.Score}");
            return replay;
        }
        catch (ReplayFormatException e)
        {
            Log.Error($"Replay: {path} cannot be played: {e.Message}");
            return null;
        }
    }

    /// <summary>Opens the theatre on the replay alone, as the game opens it from its boards, until it or the window is closed.</summary>
    public static void Loop(Replay replay, IAudioOutput audio, ILogSink log, int speed, double? quitAfterSeconds, Func<bool> stopAsked)
    {
        using var theatre = new Theatre(TheatreShow.Run(replay, Texts.Get(TextId.TheatreRecordedRun)), null, null, audio, [log]);
        theatre.SetSpeed(speed);
        using var renderer = new CanvasRenderer(theatre.Screen.Options.AssetRoot);
        TheatreWindow.Show(theatre, renderer, null, stopAsked, quitAfterSeconds);
    }
}
