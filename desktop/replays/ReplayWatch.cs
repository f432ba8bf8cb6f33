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
        bool reported = false;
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
            if (run.IsDone && !reported)
            {
                reported = true;
                Report(run.Result());
            }

            var view = CanvasView.ForWindow(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Raylib.BeginDrawing();
            renderer.Draw(run.Engine.RenderList, view);
            DrawOverlay(run, paused, speed);
            Raylib.EndDrawing();
        }
    }

    private static void Report(VerifyResult result)
    {
        if (result.Verified) Log.Info($"Replay: the run ended at its last frame with score {result.Score}, as the replay claims");
        else Log.Warning($"Replay: the run ended with score {result.Score}; {result.Reason}");
    }

    private static void DrawOverlay(ReplayRun run, bool paused, int speed)
    {
        int width = Raylib.GetScreenWidth();
        int height = Raylib.GetScreenHeight();
        float done = run.FrameCount == 0 ? 1f : run.Frame / (float)run.FrameCount;
        Raylib.DrawRectangle(0, height - BarHeight, width, BarHeight, new Color(0, 0, 0, 160));
        Raylib.DrawRectangle(0, height - BarHeight, (int)(width * done), BarHeight, new Color(255, 255, 255, 220));
        string state = run.IsDone ? "replay ended" : paused ? "paused (Space)" : $"replay {speed}x";
        var size = Raylib.MeasureTextEx(Raylib.GetFontDefault(), state, TextSize, 2);
        var at = new Vector2(width - size.X - 12, height - BarHeight - size.Y - 8);
        Raylib.DrawRectangle((int)at.X - 6, (int)at.Y - 4, (int)size.X + 12, (int)size.Y + 8, new Color(0, 0, 0, 140));
        Raylib.DrawTextEx(Raylib.GetFontDefault(), state, at, TextSize, 2, Color.White);
    }
}
