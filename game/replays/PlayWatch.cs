using System.Diagnostics;
using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// Watches a replay's re-run frame by frame for what its frames alone cannot say: when each plank
/// came into view and how soon the player answered it (<see cref="PlankReactions"/>), and how
/// often the ball steered the way the expert autoplayer's planner would have from the same scene.
/// It only reads the scene, so the re-run plays as it would unwatched.
/// <para>
/// Every <see cref="ConsultEverySeconds"/> of a run with the player in control, the planner is
/// asked which way it would steer from the scene as it stands, with no side of its own to keep;
/// <see cref="CompareAfterSeconds"/> later the side the ball steers to is compared with its
/// answer. An answer to hold says nothing either way and is not counted. The planner is asked at
/// most <see cref="MostConsultations"/> times a run, so a run's review costs a bounded time
/// whatever its length; the time it took is kept in <see cref="PlannerSeconds"/>.
/// </para>
/// </summary>
public sealed class PlayWatch(Replay replay)
{
    /// <summary>The first two and a half minutes: plenty to judge on, and some 60 ms of the verifier's time at most.</summary>
    public const int MostConsultations = 600;

    /// <summary>Seconds of play between two questions to the planner: the expert's own time between two looks.</summary>
    public const double ConsultEverySeconds = 0.25;

    /// <summary>
    /// Seconds after a question that the player's steering is compared with the answer: three frames
    /// at 60 Hz, far too soon for a person to have seen the scene and moved because of it, so a
    /// person's steering then is what they chose before, and a program acting on that very scene at once agrees.
    /// </summary>
    public const double CompareAfterSeconds = 0.05;

    private readonly PlankReactions reactions = new();
    private readonly SceneReading reading = new();
    private readonly HashSet<(Plank Plank, float Y)> shown = [];
    private readonly Stopwatch planning = new();
    private double seconds, compareAt, nextConsultation;
    private int side;
    private FallPlanner.Move? expected;
    private int consultations, agreeing, judged;
    private bool lookedBefore;

    /// <summary>Wall-clock seconds the planner took over this run.</summary>
    public double PlannerSeconds => planning.Elapsed.TotalSeconds;

    /// <summary>Looks at the re-run after each of its frames.</summary>
    public void AfterFrame(ReplayRun run)
    {
        int frame = run.Frame - 1;
        double frameStart = seconds;
        seconds += replay.FrameSeconds(frame);
        if (GameManager.Singleton is not { m_isGameRunning: true } game || Player.Singleton is not { } player
            || LevelGenerator.Singleton is not { } level || Camera.Main is not { } camera)
        {
            expected = null;
            return;
        }
        int now = Math.Sign(player.GetComponent<PlayerInput>()?.GetTouchInput() ?? 0f);
        if (now != 0 && now != side) reactions.Steered(frameStart);
        side = now;
        NoteShownPlanks(level, camera);
        if (expected is { } move && seconds >= compareAt)
        {
            expected = null;
            if (move != FallPlanner.Move.Hold)
            {
                judged++;
                if ((int)move == side) agreeing++;
            }
        }
        // A paused game's scene stands still, and asking about it again and again would say nothing new.
        bool moving = run.Engine.Clock.DeltaTime > 0f;
        if (expected is null && moving && seconds >= nextConsultation && game.m_inputActive && consultations < MostConsultations && player.rb is { } body)
        {
            planning.Start();
            reading.Read(game, player, body, level, camera);
            expected = reading.Planner.Choose(FallPlanner.Move.Hold).First;
            planning.Stop();
            consultations++;
            compareAt = seconds + CompareAfterSeconds;
            nextConsultation = seconds + ConsultEverySeconds;
        }
    }

    private void NoteShownPlanks(LevelGenerator level, Camera camera)
    {
        var view = camera.Transform.Position;
        float top = view.y + camera.OrthographicSize, bottom = view.y - camera.OrthographicSize;
        foreach (var plank in level.InGamePlanks)
        {
            if (!plank.GameObject.ActiveInHierarchy) continue;
            var at = plank.Transform.Position;
            if (at.y > top || at.y < bottom) continue;
            // A plank is recycled to a new height: at each height it is a new plank. Those in view as the run begins come with the run, not into view.
            if (shown.Add((plank, at.y)) && lookedBefore) reactions.Seen(seconds);
        }
        lookedBefore = true;
    }

    /// <summary>The run's review: its frames' and presses' measures with those watched here.</summary>
    public PlayReview Review() => PlayReview.Of(replay) with
    {
        PlanksAnswered = reactions.Answered,
        QuickAnswerShare = reactions.Answered == 0 ? null : reactions.QuickShare,
        SteersJudged = judged,
        ExpertAgreement = judged == 0 ? null : agreeing / (double)judged,
    };
}
