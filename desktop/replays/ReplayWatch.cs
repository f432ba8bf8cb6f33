using System.Diagnostics;
using System.Numerics;
using Plankfall.Engine;
using Plankfall.Game;
using Raylib_cs;

namespace Plankfall.Desktop;

/// <summary>
/// <c>--replay FILE</c>: a recorded run played again in the window at its own pace, frame by
/// recorded frame, with pause (Space), 1×, 2× and 4× (keys 1, 2, 4) and a progress bar. It runs in
/// a store of its own, so the player's store is never opened, and takes no lock on the data folder.
/// </summary>
internal static class ReplayWatch
{
    private const float MaxRealFrameSeconds = 0.25f;
    private const int MaxStepsPerDraw = 64;
    private const int BarHeight = 10;
    private const int TextSize = 20;

    /// <summary>Frames the engine goes on drawing after the run's last one, with no input, so the game over's pop-up settles.</summary>
    private const int SettlingFrames = 45;

    public static readonly int[] Speeds = [1, 2, 4];

    /// <summary>Reads the replay before any window opens; null, with the reason logged, when it cannot be read.</summary>
    public static Replay? Load(string path)
    {
        try
        {
            var replay = ReplayFormat.ReadFile(path);
            if (ReplayVerifier.WhyNotVerifiableHere(replay.Header) is string why) Log.Warning($"Replay: {why}; it may play differently from the run it recorded");
            Log.Info($"Replay: {path}, {replay.FrameCount} frames, {replay.Seconds:0.#} s, claims score {replay.Header.Score}");
            return replay;
        }
        catch (ReplayFormatException e)
        {
            Log.Error($"Replay: {path} cannot be played: {e.Message}");
            return null;
        }
    }

    public static void Loop(Replay replay, IAudioOutput audio, ILogSink log, int speed, double? quitAfterSeconds, Func<bool> stopAsked)
    {
        using var run = new ReplayRun(replay, [log], audio);
        using var renderer = new CanvasRenderer(run.Engine.Options.AssetRoot);
        bool paused = false;
        string? endLine = null;
        int settled = 0;
        double owed = 0;
        var running = Stopwatch.StartNew();
        while (!Raylib.WindowShouldClose() && !stopAsked())
        {
            if (quitAfterSeconds is double limit && running.Elapsed.TotalSeconds >= limit)
            {
                Log.Info($"Replay: closing after {limit:0.###} s as asked on the command line");
                break;
            }
            if (Raylib.IsKeyPressed(KeyboardKey.Space)) paused = !paused;
            if (Raylib.IsKeyPressed(KeyboardKey.One)) speed = 1;
            if (Raylib.IsKeyPressed(KeyboardKey.Two)) speed = 2;
            if (Raylib.IsKeyPressed(KeyboardKey.Four)) speed = 4;
            if (Raylib.IsKeyPressed(KeyboardKey.Escape)) break;

            if (!paused && !run.IsDone)
            {
                owed += MathF.Min(Raylib.GetFrameTime(), MaxRealFrameSeconds) * speed;
                // Frames are played as their recorded lengths come due; a run of zero-length frames still moves on.
                for (int steps = 0; !run.IsDone && steps < MaxStepsPerDraw * speed && owed >= run.NextFrameSeconds; steps++)
                {
                    owed -= run.NextFrameSeconds;
                    run.StepFrame();
                }
            }
            if (run.IsDone && endLine is null)
            {
                var result = run.Result();
                Report(result);
                endLine = $"Replay ended · score {result.Score} · Esc closes";
            }
            // The run is over and judged; a few more frames of nothing let its dialog finish popping up instead of freezing halfway.
            if (run.IsDone && settled < SettlingFrames)
            {
                settled++;
                run.Host.Step();
            }

            var view = CanvasView.ForWindow(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Raylib.BeginDrawing();
            renderer.Draw(run.Engine.RenderList, view);
            DrawOverlay(renderer, run, endLine, paused, speed);
            Raylib.EndDrawing();
        }
    }

    private static void Report(VerifyResult result)
    {
        if (result.Verified) Log.Info($"Replay: the run ended at its last frame with score {result.Score}, as the replay claims");
        else Log.Warning($"Replay: the run ended with score {result.Score}; {result.Reason}");
    }

    private static void DrawOverlay(CanvasRenderer renderer, ReplayRun run, string? endLine, bool paused, int speed)
    {
        int width = Raylib.GetScreenWidth();
        int height = Raylib.GetScreenHeight();
        if (endLine is not null) DrawEndCard(renderer, endLine, width, height);
        float done = run.FrameCount == 0 ? 1f : run.Frame / (float)run.FrameCount;
        Raylib.DrawRectangle(0, height - BarHeight, width, BarHeight, new Color(0, 0, 0, 160));
        Raylib.DrawRectangle(0, height - BarHeight, (int)(width * done), BarHeight, new Color(255, 255, 255, 220));
        if (endLine is not null) return;
        string state = paused ? "paused (Space)" : $"replay {speed}x";
        var size = renderer.DrawWindowText(state, default, TextSize, Color.White, measureOnly: true);
        var at = new Vector2(width - size.X - 12, height - BarHeight - size.Y - 8);
        Raylib.DrawRectangle((int)at.X - 6, (int)at.Y - 4, (int)size.X + 12, (int)size.Y + 8, new Color(0, 0, 0, 140));
        renderer.DrawWindowText(state, at, TextSize, Color.White);
    }

    /// <summary>
    /// Over the game's last frame, whose dialog only looks pressable (this window passes no clicks
    /// to a replay): a veil, and what the replay came to and how to leave.
    /// </summary>
    private static void DrawEndCard(CanvasRenderer renderer, string line, int width, int height)
    {
        Raylib.DrawRectangle(0, 0, width, height, new Color(8, 12, 22, 150));
        float size = MathF.Max(TextSize, height / 36f);
        var measured = renderer.DrawWindowText(line, default, size, Color.White, measureOnly: true);
        // Low on the screen, below the dialog's numbers.
        var at = new Vector2((width - measured.X) / 2f, height * 0.86f - measured.Y / 2f);
        Raylib.DrawRectangle((int)at.X - 18, (int)at.Y - 12, (int)measured.X + 36, (int)measured.Y + 24, new Color(16, 26, 44, 235));
        renderer.DrawWindowText(line, at, size, new Color(255, 244, 224, 255));
    }
}
