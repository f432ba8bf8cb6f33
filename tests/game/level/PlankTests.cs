using Plankfall.Game;

namespace Plankfall.Tests.Game.Level;

using Player = Plankfall.Game.Player;

/// <summary>Planks of the real game scene meeting a real ball, walls and the start zone.</summary>
public class PlankTests
{
    /// <summary>
    /// The tutorial is marked as completed before the host is created, so the scene finds that flag
    /// when it loads. Frames last 0.02 seconds, which the frame limits in the tests below count on.
    /// The caller owns the host and must dispose it.
    /// </summary>
    private static HeadlessHost GameScene()
    {
        var store = new MemoryStore();
        store.SetInt(TutorialManager.IS_TUTORIAL_COMPLETED_KEY, 1);
        var host = new HeadlessHost(store, frameSeconds: 0.02f, registerScenes: PlankfallGame.RegisterScenes);
        host.LoadScene(PlankfallGame.GameScene);
        host.Step();
        return host;
    }

    /// <summary>Takes a plank of <paramref name="kind"/> from the pool and puts it at <paramref name="at"/>, as the generator does.</summary>
    private static Plank Place(Plank.PlankType kind, Vec3 at)
    {
        // The kind's number picks the pool list. The pool returns null for a kind without a
        // template, so this helper needs the scene to have one for the kind asked for.
        var plank = ObjectPooler.Singleton!.GetPlankObjectFromPoolOfType((int)kind)!;
        plank.m_plankType = kind;
        plank.GameObject.SetActive(true);
        plank.Transform.Position = at;
        LevelGenerator.Singleton!.InGamePlanks.Add(plank);
        return plank;
    }

    /// <summary>
    /// The limit itself does not count as faster: at 1.0 the plank stays, at 1.01 it goes.
    /// </summary>
    [Theory]
    [InlineData(-1.0f, true)]
    [InlineData(-1.01f, false)]
    public void An_exploding_plank_vanishes_only_when_hit_faster_than_one_unit_per_second(float ballVy, bool stays)
    {
        using var host = GameScene();
        var ball = Player.Singleton!;
        var camera = Camera.Main!.Transform.Position;
        var plank = Place(Plank.PlankType.PT_EXPLODING, new Vec3(0f, camera.y - 5f, 0f));
        var rb = ball.rb!;
        // The ball must meet the plank at exactly the speed given: no pull and no drag of the scene's.
        rb.GravityScale = 0f;
        rb.LinearDamping = 0f;
        // The ball starts 0.95 above the plank's centre, the last 0.05 being the gap to close. At
        // one unit per second that takes about 0.05 seconds, well within the half second that is
        // run.
        ball.Transform.Position = new Vec3(0f, camera.y - 5f + 0.3f + 0.6f + 0.05f, 0f);
        rb.Velocity = new Vec2(0f, ballVy);
        host.RunSeconds(0.5);
        Assert.Equal(stays, plank.GameObject.ActiveSelf);
        // A vanished plank is only switched off and keeps its place in the list, so removing it is
        // left to the generator.
        Assert.Contains(plank, LevelGenerator.Singleton!.InGamePlanks);
    }

    [Theory]
    [InlineData(Plank.PlankType.PT_EXPLODING)]
    [InlineData(Plank.PlankType.PT_NORMAL)]
    public void A_plank_set_into_a_wall_stays_and_is_silent_when_the_scrolling_wall_comes_onto_it(Plank.PlankType kind)
    {
        using var host = GameScene();
        var ball = Player.Singleton!;
        var wall = GameManager.Singleton!.leftBoundary!;
        // The band's outer end, just below the wall's lower end, as the generator lays it ahead of the view.
        float halfHeight = wall.GetComponent<BoxCollider2D>()!.Size.y / 2f;
        float WallBottom() => wall.Transform.Position.y - halfHeight;
        var plank = Place(kind, new Vec3(-LevelGenerator.Singleton!.xWidth, WallBottom() - 0.5f, 0f));
        // A ball falling fast meanwhile, far from every plank: a landing of its own would sound.
        ball.rb!.GravityScale = 0f;
        ball.rb.LinearDamping = 0f;
        ball.Transform.Position = new Vec3(0f, Camera.Main!.Transform.Position.y + 15f, 0f);
        ball.rb.Velocity = new Vec2(0f, -3f);
        host.Audio.Clear();
        GameManager.Singleton.StartGame();

        host.RunUntil(() => WallBottom() < plank.Transform.Position.y - 1f, maxFrames: 200);

        Assert.True(plank.GameObject.ActiveSelf);
        Assert.DoesNotContain(GameSounds.PlankHit.Name, host.Audio.Names);
    }

    [Fact]
    public void A_ball_dropped_on_a_bouncy_plank_is_thrown_back_up()
    {
        using var host = GameScene();
        var ball = Player.Singleton!;
        // The shaft's own planks lie close together: none may catch the ball first.
        foreach (var plank in LevelGenerator.Singleton!.InGamePlanks) plank.GameObject.SetActive(false);
        float y = Camera.Main!.Transform.Position.y - 8f;
        Place(Plank.PlankType.PT_BOUNCY, new Vec3(0f, y, 0f));
        ball.Transform.Position = new Vec3(0f, y + 5f, 0f);
        ball.rb!.Velocity = Vec2.Zero;
        // The ball starts at rest, so an upward speed above 3 can only come from the bounce. The
        // limit of 200 frames is 4 seconds.
        host.RunUntil(() => ball.rb.Velocity.y > 3f, maxFrames: 200);
    }

    [Fact]
    public void A_sliding_plank_starts_in_the_zone_moves_left_and_turns_at_each_wall_and_reset_restores_its_speed()
    {
        using var host = GameScene();
        var zone = host.Engine.Objects.Single(o => o.GetComponent<PlankInitializerTrigger>() is not null);
        var plank = Place(Plank.PlankType.PT_MOVING_HORIZONTALLY, zone.Transform.Position + new Vec3(0f, 0f, 0f));
        host.Step();
        // cachedMovementSpeed keeps the template's speed, while movementSpeed is varied by up to
        // 30 percent when the slide starts. A template speed of 2 would give 1.4 to 2.6; the small
        // tolerance absorbs float rounding.
        float template = plank.cachedMovementSpeed;
        Assert.True(template > 0f);
        Assert.NotEqual(template, plank.movementSpeed);
        Assert.InRange(plank.movementSpeed, template * 0.7f - 1e-3f, template * 1.3f + 1e-3f);

        float x0 = plank.Transform.Position.x;
        host.Frames(5);
        Assert.True(plank.Transform.Position.x < x0);
        // The flag is false while the plank moves left and true while it moves right, so a change
        // of the flag marks a turn at a wall.
        Assert.False(plank.leftOrRIght);

        host.RunUntil(() => plank.leftOrRIght, maxFrames: 2000);
        float turnedAt = plank.Transform.Position.x;
        Assert.True(turnedAt < -5f);
        host.Frames(5);
        Assert.True(plank.Transform.Position.x > turnedAt);
        host.RunUntil(() => !plank.leftOrRIght, maxFrames: 4000);
        Assert.True(plank.Transform.Position.x > 5f);

        // Called in the middle of a slide, after two turns, so both the varied speed and the
        // direction have to be put back.
        plank.Reset();
        Assert.Equal(template, plank.movementSpeed);
        Assert.False(plank.leftOrRIght);

        // A slide started again (a reissued plank) takes over its old routine and body: nothing new each time.
        void Restart()
        {
            // The step after stopping lets the old routine end before a new one starts, and the
            // second step lets the new one move the plank.
            plank.StopRoutine(nameof(Plank.MoveHorizontally));
            host.Step();
            plank.StartMovement();
            host.Step();
        }
        // One restart is done outside the measurement, so that first-time costs are not counted
        // against the repeats.
        Restart();
        float x1 = plank.Transform.Position.x;
        Assert.Equal(0, SteadyAllocations.Of(() =>
        {
            for (int i = 0; i < 5; i++) Restart();
        }));
        // A changed position shows that the measured restarts really moved the plank, since doing
        // nothing would also allocate nothing.
        Assert.NotEqual(x1, plank.Transform.Position.x);
    }

    [Fact]
    public void A_pooled_sliding_plank_allocates_nothing_on_its_first_slide()
    {
        using var host = GameScene();
        // Each attempt takes a plank that has never slid, out of sight of the start zone.
        var planks = new Queue<Plank>();
        for (int i = 0; i < 5; i++) planks.Enqueue(Place(Plank.PlankType.PT_MOVING_HORIZONTALLY, new Vec3(0f, -500f - 10f * i, 0f)));
        host.Frames(2);
        Assert.All(planks, p => Assert.False(p.IsRoutineRunning(nameof(Plank.MoveHorizontally))));
        // Peek leaves the plank in the queue, so the first measured call dequeues and starts this
        // very one.
        var first = planks.Peek();
        float x = first.Transform.Position.x;
        // Each call takes a fresh plank, because a second start of the same one would no longer be
        // a first slide. The queue holds five, so the measurement may call this at most five
        // times.
        Assert.Equal(0, SteadyAllocations.Of(() => planks.Dequeue().StartMovement()));
        Assert.True(first.IsRoutineRunning(nameof(Plank.MoveHorizontally)));
        // No frame is stepped here after StartMovement, so the first bit of movement happens
        // inside that call.
        Assert.NotEqual(x, first.Transform.Position.x);
    }

    [Fact]
    public void The_start_zone_and_the_walls_leave_other_plank_kinds_still()
    {
        using var host = GameScene();
        var zone = host.Engine.Objects.Single(o => o.GetComponent<PlankInitializerTrigger>() is not null);
        var plank = Place(Plank.PlankType.PT_NORMAL, zone.Transform.Position);
        float speed = plank.movementSpeed;
        host.Frames(10);
        Assert.Equal(speed, plank.movementSpeed);
        Assert.Equal(zone.Transform.Position.x, plank.Transform.Position.x);
        // Calling the method directly shows that the plank itself refuses to slide for its kind,
        // whether or not the zone asks it to.
        plank.StartMovement();
        Assert.Equal(speed, plank.movementSpeed);
        Assert.False(plank.IsRoutineRunning(nameof(Plank.MoveHorizontally)));
    }
}
