namespace Plankfall.Game;

/// <summary>
/// How soon a player answers a plank coming into view. A plank comes into view at the end of the
/// first frame in which its middle lies within the view (the frame that shows it); it is answered
/// by the first steer after that, toward it or away from it alike: a frame whose input turns the
/// ball's steering to a side it was not steering to. The answer's time is the start of that frame,
/// when its input was read, so a steer in the very next frame took no time at all. A plank not
/// answered within <see cref="AnswerWindowSeconds"/> was not answered. Times are the frames'
/// lengths summed, as the window measured them: a person's reaction is the same in a slower game.
/// <para>
/// One steer answers every plank waiting for it, so a steer that was coming anyway answers a plank
/// that has just shown as fast as it comes by chance, for a person too; a run is therefore judged
/// by the share of its answers faster than anyone sees, decides and moves (<see cref="QuickSeconds"/>),
/// which for a person stays near what chance gives, and not by a single quickest answer.
/// </para>
/// </summary>
public sealed class PlankReactions
{
    /// <summary>A plank answered later than this was not answered: the steer was about something else.</summary>
    public const double AnswerWindowSeconds = 2;

    /// <summary>
    /// Seeing something new and moving a finger because of it takes a person 150 ms and more, and
    /// answers under 100 ms are anticipations; an answer this quick was not a reaction to the plank.
    /// </summary>
    public const double QuickSeconds = 0.1;

    // The planks shown and not yet answered, oldest first: when each came into view.
    private readonly Queue<double> waiting = new();
    private readonly List<double> answers = [];

    /// <summary>A plank came into view at <paramref name="seconds"/>.</summary>
    public void Seen(double seconds) => waiting.Enqueue(seconds);

    /// <summary>The player steered to a new side in a frame that began at <paramref name="seconds"/>.</summary>
    public void Steered(double seconds)
    {
        while (waiting.TryDequeue(out double since))
        {
            double reaction = seconds - since;
            if (reaction >= 0 && reaction <= AnswerWindowSeconds) answers.Add(reaction);
        }
    }

    /// <summary>Planks answered.</summary>
    public int Answered => answers.Count;

    /// <summary>The share of the answers quicker than <see cref="QuickSeconds"/>; 0 with none.</summary>
    public double QuickShare => answers.Count == 0 ? 0 : answers.Count(a => a < QuickSeconds) / (double)answers.Count;
}
