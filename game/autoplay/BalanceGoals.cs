namespace Plankfall.Game;

/// <summary>One balance figure against its goal, as the benchmark prints it and the balance test checks it.</summary>
/// <param name="Op">How the value compares with its goal: "≥", "≤", "in" (a range) or "" (no goal, shown for context).</param>
public readonly record struct BalanceFigure(string Name, double Value, string Unit, string Op = "", double Target = 0, double TargetHigh = 0)
{
    public bool HasGoal => Op.Length > 0;

    public bool Met => Op switch
    {
        "≥" => Value >= Target,
        "≤" => Value <= Target,
        "in" => Value >= Target && Value <= TargetHigh,
        _ => true,
    };
}

/// <summary>
/// What the scene values are tuned for, played by the autoplayer in both its profiles: a person's
/// first runs last long enough to learn from, a practised player's last minutes, the view's
/// speed cap is felt in a run that lasts, powerups are rare and coins buy a ball soon.
/// </summary>
public static class BalanceGoals
{
    public const double BeginnerMedianSeconds = 25;
    public const double BeginnerFirstRunSeconds = 15;
    public const double ScreenBeginnerMedianSeconds = 30;
    public const double ScreenBeginnerFirstRunSeconds = 20;
    public const double IdleRunSeconds = 8;
    public const double ExpertMedianLow = 60;
    public const double ExpertMedianHigh = 150;
    public const double PowerupsAMinuteLow = 0.2;
    public const double PowerupsAMinuteHigh = 2.0;
    public const int CheapestBall = 250;

    /// <summary>"A handful of good runs" buys the cheapest ball.</summary>
    public const int HandfulOfRuns = 6;

    /// <summary>The measurements the goals are judged on.</summary>
    public sealed record Measurement(AutoplayTally Expert, AutoplayTally Beginner, AutoplayTally BeginnerFirstRuns,
        AutoplayTally ScreenBeginner, AutoplayTally ScreenBeginnerFirstRuns, AutoplayTally Idle, IReadOnlyList<string> Errors);

    /// <summary>
    /// Plays <paramref name="runs"/> runs of each profile over up to ten seeds at once (the first
    /// runs of each seed), the first run of as many first launches of each beginner, and one run of
    /// the idle player on each of those seeds.
    /// </summary>
    public static Measurement Measure(int runs, double maxGameSecondsPerSession)
    {
        int sessions = Math.Min(10, runs);
        var errors = new List<string>();
        AutoplayTally Runs(AutoplayProfile profile)
        {
            var tally = AutoplaySession.PlayRuns(runs, sessions, maxGameSecondsPerSession, out var lines, profile);
            errors.AddRange(lines);
            return tally;
        }
        AutoplayTally FirstRuns(AutoplayProfile profile)
        {
            var tally = AutoplaySession.PlayFirstRuns(runs, maxGameSecondsPerSession, out var lines, profile);
            errors.AddRange(lines);
            return tally;
        }
        var expert = Runs(AutoplayProfile.Expert);
        var beginner = Runs(AutoplayProfile.Beginner);
        var first = FirstRuns(AutoplayProfile.Beginner);
        var screen = Runs(AutoplayProfile.ScreenBeginner);
        var screenFirst = FirstRuns(AutoplayProfile.ScreenBeginner);
        var idle = AutoplaySession.PlayRuns(sessions, sessions, maxGameSecondsPerSession, out var idleErrors, AutoplayProfile.Idle);
        errors.AddRange(idleErrors);
        return new Measurement(expert, beginner, first, screen, screenFirst, idle, errors);
    }

    /// <summary>Game seconds from a reset until the view's speed has passed its cap, from the scene's values, with a second to spare.</summary>
    public static double SecondsToSpeedCap
    {
        get
        {
            // Counted as the camera counts them, in the same floats: raise while at or under the cap.
            float speed = GameTuning.CameraStartSpeed;
            int raises = 0;
            while (speed <= CameraController.MAX_CAMERA_SPEED && GameTuning.CameraAcceleration > 0f)
            {
                speed += GameTuning.CameraAcceleration;
                raises++;
            }
            return (raises - 1) * GameTuning.CameraStepSeconds + 1;
        }
    }

    public static IReadOnlyList<BalanceFigure> Judge(Measurement m)
    {
        var expert = m.Expert;
        var beginner = m.Beginner;
        var first = m.BeginnerFirstRuns;
        double capTime = SecondsToSpeedCap;
        double minutes = Math.Max(1e-9, expert.TotalSeconds / 60);
        // A dash holds the view, and a raise that falls due meanwhile is skipped: each powerup a run
        // took (dash or not) may have put the cap off by one step.
        var lasting = expert.Runs.Where(r => r.Seconds > capTime + GameTuning.CameraStepSeconds * r.Powerups).ToList();
        double goodCoins = expert.GoodRunCoins;
        return
        [
            new("beginner median run", beginner.MedianSeconds, "s", "≥", BeginnerMedianSeconds),
            new("beginner middle half of the runs, from", Quantile(beginner, 0.25), "s"),
            new("beginner middle half of the runs, to", Quantile(beginner, 0.75), "s"),
            new("beginner median first run after a fresh store", first.MedianSeconds, "s", "≥", BeginnerFirstRunSeconds),
            new("beginner first runs finished", first.Count, "runs", "≥", beginner.Count),
            new("beginner runs caught at the top", Share(beginner, r => r.CaughtAtTop), "%"),
            new("beginner first runs caught at the top", Share(first, r => r.CaughtAtTop), "%"),
            new("beginner median depth", beginner.MedianDistance, "units"),
            new("beginner median score", beginner.MedianScore, "points"),
            new("beginner coins per run", beginner.TotalCoins / (double)Math.Max(1, beginner.Count), "coins"),
            new("screen-reading beginner median run", m.ScreenBeginner.MedianSeconds, "s", "≥", ScreenBeginnerMedianSeconds),
            new("screen-reading beginner middle half of the runs, from", Quantile(m.ScreenBeginner, 0.25), "s"),
            new("screen-reading beginner middle half of the runs, to", Quantile(m.ScreenBeginner, 0.75), "s"),
            new("screen-reading beginner median first run after a fresh store", m.ScreenBeginnerFirstRuns.MedianSeconds, "s", "≥", ScreenBeginnerFirstRunSeconds),
            new("screen-reading beginner first runs finished", m.ScreenBeginnerFirstRuns.Count, "runs", "≥", m.ScreenBeginner.Count),
            new("screen-reading beginner runs caught at the top", Share(m.ScreenBeginner, r => r.CaughtAtTop), "%"),
            new("idle player's shortest run after Space", m.Idle.Count == 0 ? 0 : m.Idle.Runs.Min(r => r.Seconds), "s", "≥", IdleRunSeconds),
            new("expert median run", expert.MedianSeconds, "s", "in", ExpertMedianLow, ExpertMedianHigh),
            new("expert middle half of the runs, from", Quantile(expert, 0.25), "s"),
            new("expert middle half of the runs, to", Quantile(expert, 0.75), "s"),
            new("expert median depth", expert.MedianDistance, "units"),
            new("expert median score", expert.MedianScore, "points"),
            new("expert runs reaching the speed cap", expert.SpeedCapShare * 100, "%", "≥", expert.Count == 0 ? 0 : 100.0 / expert.Count),
            new($"expert runs longer than {capTime:0} s (and 10 s a powerup) that miss the speed cap", lasting.Count(r => !r.ReachedSpeedCap), "runs", "≤", 0),
            new("expert powerups a minute", expert.TotalPowerups / minutes, "", "in", PowerupsAMinuteLow, PowerupsAMinuteHigh),
            new("expert coins per good run", goodCoins, "coins", "≥", (double)CheapestBall / HandfulOfRuns),
            new("error lines logged", m.Errors.Count, "lines", "≤", 0),
        ];
    }

    private static double Share(AutoplayTally tally, Func<AutoplayRun, bool> which) =>
        tally.Count == 0 ? 0 : 100.0 * tally.Runs.Count(which) / tally.Count;

    private static double Quantile(AutoplayTally tally, double q)
    {
        if (tally.Count == 0) return 0;
        var sorted = tally.Runs.Select(r => r.Seconds).Order().ToArray();
        return sorted[(int)Math.Round(q * (sorted.Length - 1))];
    }
}
