using System.Diagnostics;
using Plankfall.Engine;
using Plankfall.Game;
using Raylib_cs;

namespace Plankfall.Desktop;

/// <summary>
/// The theatre in the game's window: while it is open it has the window's frames, input and
/// drawing (the run on its stage, its screen over it), and the player's engine is not stepped at
/// all. On the way back the player's engine lets go of what was released meanwhile and does not
/// see the time it was held, so its game goes on exactly where it stood.
/// </summary>
internal static class TheatreWindow
{
    private const float MaxFrameSeconds = 0.1f;

    /// <summary>Runs the theatre until it is closed, the window is, or <paramref name="stop"/> says so.</summary>
    public static void Show(Theatre theatre, CanvasRenderer renderer, WindowControls? window, Func<bool> stop, double? quitAfterSeconds = null)
    {
        var input = new DesktopInput(theatre.Screen);
        var running = Stopwatch.StartNew();
        bool reported = false;
        while (!theatre.IsClosed)
        {
            if (Raylib.WindowShouldClose() || stop()) return;
            if (quitAfterSeconds is double limit && running.Elapsed.TotalSeconds >= limit)
            {
                Log.Info($"Replay: closing after {limit:0.###} s as asked on the command line");
                return;
            }
            var view = CanvasView.ForWindow(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            window?.Update();
            input.Update(view);
            theatre.Step(MathF.Min(Raylib.GetFrameTime(), MaxFrameSeconds));
            if (theatre.Reel is { IsEnded: true } reel && !reported)
            {
                reported = true;
                var result = reel.Result();
                // The re-run's own log keeps only warnings; the verdict goes to the theatre's.
                theatre.Screen.MakeCurrent();
                Report(result);
            }
            else if (theatre.Reel is null) reported = false;

            Raylib.BeginDrawing();
            if (theatre.Stage is { } stage)
            {
                // The run plays whole above the theatre's panel, its bottom edge (where a run ends) in sight.
                renderer.Draw(stage, view.Above(TheatreScreen.PanelTop));
                renderer.DrawOver(theatre.Screen.RenderList, view);
            }
            else renderer.Draw(theatre.Screen.RenderList, view);
            window?.TakeScreenshotIfWanted();
            Raylib.EndDrawing();
        }
    }

    private static void Report(VerifyResult result)
    {
        if (result.Verified) Log.Info($"Replay: the run ended at its last frame with score {result.Score}, as the replay claims");
        else Log.Warning($"Replay: the run ended with score {result.Score}; {result.Reason}");
    }
}
