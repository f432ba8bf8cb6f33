using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// Up to three ghosts falling beside the ball on the daily shaft: the player's own best of the
/// day, the day's leader and one entry the player picked. Each is drawn at the player's own game
/// time since the first touch, as a translucent ball of its own colour with its name above, and
/// leaves a marker where its run ended; a line under the top bar gives the points ahead of or
/// behind the leading ghost. Ghosts are only drawn: the player's ball, planks and coins never meet
/// them, and each ghost's world is its own. The settings can turn them off.
/// </summary>
public sealed class GhostField : Component
{
    public const int MaxGhosts = 3;
    public const string OwnBestName = "Your best";
    public const float GhostAlpha = 0.45f;
    private const float BallSize = 1.2f;
    private const float TagRise = 52f;

    /// <summary>Each ghost's colour, in the order own best, leader, picked.</summary>
    public static readonly ColorRgba[] Colours = [Palette.Cream, Palette.Gold, Palette.Coral];

    /// <summary>The gap line's height on the canvas: just under the top bar.</summary>
    public const float GapLineY = 1672f;

    private readonly List<Lane> lanes = [];
    private DailyChoice? daily;
    private double? startedAt;
    // The day on the left; the gap's size, written without garbage as it changes every frame; then whom it is measured to.
    private Label? dayText;
    private Label? gapNumber;
    private Label? gapWords;
    private long shownGap = long.MinValue;
    private Lane? shownLeader;
    private Lane? leader;
    private int generation;

    /// <summary>The ghosts racing now.</summary>
    public int Count => lanes.Count;

    /// <summary>The gap line: the day, and the points ahead of or behind the leading ghost.</summary>
    public string GapText => string.Join(" ", new[] { dayText?.Text, gapNumber?.Text, gapWords?.Text }.Where(t => !string.IsNullOrEmpty(t)));

    public IEnumerable<(string Name, Vec2 Position, bool Shown, bool Ended)> Ghosts =>
        lanes.Select(l => (l.Name, l.Ball.Transform.Position.XY, l.Ball.GameObject.ActiveSelf, l.Marker.GameObject.ActiveSelf));

    protected override void OnFirstFrame()
    {
        if (DailyRuns.Singleton is { } runs) runs.Laid += OnLaid;
        else Log.Error("GhostField: DailyRuns not found; no ghost falls beside the ball");
        if (GameManager.Singleton?.UICanvas is { } canvas)
        {
            var line = new GameObject("GhostGapLine", canvas.Transform);
            dayText = Widgets.Label(line.Transform, "GhostGapDay", new Vec2(60f, GapLineY), "", 40f, Palette.Cream, TextAlign.Left);
            gapNumber = Widgets.Label(line.Transform, "GhostGapNumber", new Vec2(640f, GapLineY), "", 40f, Palette.Gold, TextAlign.Right);
            gapWords = Widgets.Label(line.Transform, "GhostGapWords", new Vec2(655f, GapLineY), "", 40f, Palette.Cream, TextAlign.Left);
            line.SetActive(false);
        }
    }

    protected override void OnDestroyed()
    {
        if (DailyRuns.Singleton is { } runs) runs.Laid -= OnLaid;
        Clear();
    }

    private void OnLaid(DailyChoice? choice)
    {
        Clear();
        daily = choice;
        if (choice is null) return;
        if (dayText is not null)
        {
            dayText.Text = choice.Raced is { } raced ? Texts.Format(TextId.DailyRace, raced.Who)
                : Texts.Format(choice.Ranked ? TextId.DailyDayTag : TextId.DailyPracticeTag, choice.Day);
            dayText.Transform.Parent?.GameObject.SetActive(true);
        }
        if (!GameSettings.Current.Ghosts) return;
        if (choice.Raced is { } race)
        {
            AddReplayed(race.Who, Colours[1], race.Replay);
            return;
        }
        if (DailyArchive.Of(GameObject.Engine)?.Best(choice.Day) is { } own) AddReplayed(OwnBestName, Colours[0], own);
        var online = GameObject.Engine.GameServices as OnlineGameServices;
        string? self = online?.PlayerId;
        foreach (var (pick, colour) in new[] { (choice.Leader, Colours[1]), (choice.Picked, Colours[2]) })
        {
            if (pick is null || pick.PlayerId == self || online is null || lanes.Any(l => l.PlayerId == pick.PlayerId)) continue;
            if (choice.Ranked)
            {
                // Today's: only its places, as deep as this run has seen.
                var ghost = new PathGhost((upTo, got) => online.FetchGhost(pick.PlayerId, upTo, (chunk, problem) =>
                {
                    if (problem is not null) Log.Warning($"GhostField: more of the ghost of {PlayerNameRule.Quote(pick.Name)} cannot be had: {problem}");
                    got(chunk);
                }));
                AddLane(pick.Name, colour, ghost, pick.PlayerId);
                continue;
            }
            int asked = generation;
            // A past day's runs are fetched from the board of the player's speed, where the panel found them.
            online.FetchReplay(LeaderboardIds.AtSpeed(choice.BoardId, GameSettings.Current.GameSpeed), pick.PlayerId, (replay, problem) =>
            {
                if (asked != generation) return;
                if (replay is null) Log.Warning($"GhostField: the run of {PlayerNameRule.Quote(pick.Name)} on {choice.Day} cannot be had as a ghost: {problem}");
                else AddReplayed(pick.Name, colour, replay, pick.PlayerId);
            });
        }
    }

    /// <summary>Races <paramref name="replay"/> of the laid daily's shaft as one more ghost, in the next free colour.</summary>
    public void Race(string name, Replay replay) => AddReplayed(name, Colours[Math.Min(lanes.Count, Colours.Length - 1)], replay);

    private void AddReplayed(string name, ColorRgba colour, Replay replay, string? playerId = null)
    {
        if (daily is null || replay.Header.Seed != daily.Seed) return;
        if (ReplayVerifier.WhyNotVerifiableHere(replay.Header) is { } why)
        {
            Log.Info($"GhostField: the run of {PlayerNameRule.Quote(name)} falls as no ghost: {why}");
            return;
        }
        AddLane(name, colour, new ReplayedGhost(replay), playerId);
    }

    private void AddLane(string name, ColorRgba colour, IGhost ghost, string? playerId)
    {
        if (lanes.Count >= MaxGhosts)
        {
            ghost.Dispose();
            return;
        }
        var ball = new GameObject("Ghost" + lanes.Count);
        var sprite = ball.AddComponent<SpriteRenderer>();
        sprite.Sprite = GameArt.Ball;
        sprite.Size = new Vec2(BallSize, BallSize);
        sprite.Color = colour.WithAlpha(GhostAlpha);
        // Under the player's ball (10) and its trail (9), over the planks.
        sprite.Order = 8;
        ball.SetActive(false);
        var marker = new GameObject("GhostEnd" + lanes.Count);
        var cross = marker.AddComponent<SpriteRenderer>();
        cross.Sprite = GameArt.SoftDisc;
        cross.Size = new Vec2(BallSize * 1.6f, BallSize * 1.6f);
        cross.Color = colour.WithAlpha(0.7f);
        cross.Order = 7;
        marker.SetActive(false);
        Label? tag = null;
        if (GameManager.Singleton?.UICanvas is { } canvas)
        {
            tag = Widgets.Label(canvas.Transform, "GhostTag" + lanes.Count, Vec2.Zero, name, 30f, colour.WithAlpha(0.85f));
            tag.GameObject.SetActive(false);
        }
        lanes.Add(new Lane(name, playerId, ghost, sprite, cross, tag));
    }

    protected override void OnLateFrame()
    {
        if (lanes.Count == 0 || GameManager.Singleton is not { } game) return;
        if (startedAt is null && game.m_isGameRunning) startedAt = GameObject.Engine.Clock.GameTime;
        double runSeconds = startedAt is double t ? GameObject.Engine.Clock.GameTime - t : 0;
        var camera = Camera.Main;
        float seenDepth = camera is null ? 0f : -(camera.Transform.Position.y - GameSceneBuilder.ViewHalfHeight);
        Lane? leader = null;
        foreach (var lane in lanes)
        {
            if (lane.Ghost is PathGhost path) path.Fetch(seenDepth);
            bool known = lane.Ghost.TryAdvance(runSeconds, out var at);
            if (known) lane.Last = at;
            bool falling = known && !lane.Ghost.Ended;
            if (lane.Ghost.Ended && !lane.Marker.GameObject.ActiveSelf && lane.Last is { } end)
            {
                lane.Marker.Transform.Position = new Vec3(end.X, end.Y, 0f);
                lane.Marker.GameObject.SetActive(true);
            }
            if (falling) lane.Ball.Transform.Position = new Vec3(at.X, at.Y, 0f);
            if (lane.Ball.GameObject.ActiveSelf != falling) lane.Ball.GameObject.SetActive(falling);
            if (lane.Tag is { } tag)
            {
                if (tag.GameObject.ActiveSelf != falling) tag.GameObject.SetActive(falling);
                if (falling && camera is not null)
                {
                    var onCanvas = camera.WorldToScreenPoint(new Vec3(at.X, at.Y, 0f));
                    tag.Transform.Position = new Vec3(onCanvas.x, onCanvas.y + TagRise, 0f);
                }
            }
            if (lane.Last is { } last && (leader?.Last is not { } best || last.Score > best.Score)) leader = lane;
        }
        this.leader = leader;
    }

    // The score is the game manager's late tick's, whose order among late ticks is not fixed: read
    // in the next frame's tick, it and the ghosts' are of the same moment.
    protected override void OnFrame()
    {
        if (lanes.Count > 0 && GameManager.Singleton is { } game) ShowGap(leader, game.sessionScore);
    }

    private void ShowGap(Lane? leader, long score)
    {
        if (gapNumber is null || gapWords is null || leader?.Last is not { } at) return;
        long gap = score - at.Score;
        if (leader == shownLeader && gap == shownGap) return;
        bool sideChanged = shownLeader != leader || (gap >= 0) != (shownGap >= 0);
        shownLeader = leader;
        shownGap = gap;
        gapNumber.SetNumber(Math.Abs(gap));
        if (!sideChanged) return;
        gapNumber.Color = gap >= 0 ? Palette.Gold : Palette.Coral;
        gapWords.Text = Texts.Format(gap >= 0 ? TextId.GhostAhead : TextId.GhostBehind, leader.Name);
    }

    private void Clear()
    {
        generation++;
        foreach (var lane in lanes)
        {
            lane.Ghost.Dispose();
            GameObject.Destroy(lane.Ball.GameObject);
            GameObject.Destroy(lane.Marker.GameObject);
            if (lane.Tag is not null) GameObject.Destroy(lane.Tag.GameObject);
        }
        lanes.Clear();
        startedAt = null;
        daily = null;
        shownLeader = null;
        leader = null;
        shownGap = long.MinValue;
        if (dayText is not null) dayText.Text = "";
        if (gapNumber is not null) gapNumber.Text = "";
        if (gapWords is not null) gapWords.Text = "";
        dayText?.Transform.Parent?.GameObject.SetActive(false);
    }

    private sealed class Lane(string name, string? playerId, IGhost ghost, SpriteRenderer ball, SpriteRenderer marker, Label? tag)
    {
        public string Name { get; } = name;
        public string? PlayerId { get; } = playerId;
        public IGhost Ghost { get; } = ghost;
        public SpriteRenderer Ball { get; } = ball;
        public SpriteRenderer Marker { get; } = marker;
        public Label? Tag { get; } = tag;
        public GhostPoint? Last { get; set; }
    }
}
