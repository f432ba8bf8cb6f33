namespace Plankfall.Game;

/// <summary>
/// Chooses which way to steer. It plays a handful of short steering plans forward on a simple model
/// of the shaft (the ball falling under its gravity and damping, landing on planks, bouncing off
/// bouncy ones, bursting exploding ones, stopped by the walls, the view scrolling at its speed) and
/// keeps the plan that ends with the ball nearest the height in the view it aims for, never past a
/// game-over trigger, with the coins and powerups it passes on the way as a bonus.
/// <para>
/// The aim moves with the view's speed: while the view is slow, resting on planks is cheap and a
/// fall is fast, so the ball keeps high; once the view is fast, every landing costs height, so it
/// keeps low and falls more.
/// </para>
/// </summary>
internal sealed class FallPlanner
{
    public enum Move
    {
        Left = -1,
        Hold = 0,
        Right = 1,
    }

    private struct PlankModel
    {
        public float X;
        public float Top;
        public float Bottom;
        public float HalfWidth;
        public float Velocity;
        public float MinX;
        public float MaxX;
        public float Bounciness;
        public Plank.PlankType Kind;
    }

    private struct Pickup
    {
        public float X;
        public float Y;
        public float Reach;
        public float Worth;
    }

    /// <summary>Steer one way (or hold) for a while, then hold.</summary>
    public readonly record struct Plan(Move First, int FirstSteps, Move Then)
    {
        public static readonly Plan Hold = new(Move.Hold, Steps, Move.Hold);

        public Move MoveAfter(float seconds) => seconds < FirstSteps * StepSeconds ? First : Then;
    }

    public const int MaxPlanks = 128;
    public const int MaxPickups = 64;

    private const float StepSeconds = 0.04f;
    private const int Steps = 40;

    /// <summary>A ball this far past a plank's end still rests on its corner.</summary>
    private const float EdgeGrace = 0.15f;

    /// <summary>A contact whose height above the top is at least this share of the radius is a landing on the flat.</summary>
    private const float FlatReach = 0.97f;

    /// <summary>Keeps the model's limits this far inside the real triggers, for what the model leaves out.</summary>
    private const float TriggerMargin = 1.2f;

    /// <summary>Restitution below this speed is lost, as in the physics engine.</summary>
    private const float BounceThreshold = 1f;

    /// <summary>Exploding planks burst under a landing faster than this.</summary>
    private const float BurstSpeed = 1f;

    /// <summary>How much of the ball's radius above a plank's top or below its bottom still meets the plank's end.</summary>
    private const float SideBand = 0.7f;

    /// <summary>How far below a plank's top the ball's bottom may already be and still land on it.</summary>
    private const float LandingDepth = 0.25f;

    /// <summary>A ball this close above a plank's top rests on it.</summary>
    private const float RestingGap = 0.1f;

    /// <summary>Heights relative to the view's centre that the ball aims for in a slow view and in a fast one.</summary>
    private const float SlowAim = 6f;
    private const float FastAim = -6f;

    /// <summary>What one coin of worth counts for against the aim's squared miss.</summary>
    private const float CoinBonus = 3f;

    private const float DeadScore = -1_000_000f;
    private const float KeepMoveBonus = 0.75f;

    /// <summary>Score per unit of the aim missed, squared, at the plan's end and half a second later.</summary>
    private const float EndWeight = 1f;
    private const float ProjectedWeight = 0.5f;
    private const float ProjectionSeconds = 0.5f;

    private static readonly Plan[] plans = BuildPlans();

    private readonly PlankModel[] planks = new PlankModel[MaxPlanks];
    private readonly bool[] burst = new bool[MaxPlanks];
    private readonly Pickup[] pickups = new Pickup[MaxPickups];
    private readonly bool[] taken = new bool[MaxPickups];

    /// <summary>Where each plank is at each step, worked out once per choice: every plan sees the same planks at the same times.</summary>
    private readonly float[] plankXAt = new float[MaxPlanks * Steps];
    private int plankCount;
    private int pickupCount;

    public float BallX;
    public float BallY;
    public float BallVelocityY;
    public float BallRadius = 0.6f;

    /// <summary>Sideways speed at full steering.</summary>
    public float SideSpeed = 7.5f;

    /// <summary>Downward acceleration of the ball, already scaled.</summary>
    public float Gravity = 9.81f;

    public float Damping;
    public float LeftWallX = -11.25f;
    public float RightWallX = 11.25f;
    public float ViewY;

    /// <summary>Downward scrolling speed of the view.</summary>
    public float ViewSpeed;

    /// <summary>The highest and lowest ball heights relative to the view's centre at which the ball still clears the triggers.</summary>
    public float UpperLimit = 20.4f;
    public float LowerLimit = -20.4f;

    /// <summary>The view speeds between which the aim slides from high in the view to low in it.</summary>
    public float SlowSpeed = 2.5f;
    public float FastSpeed = 12f;

    public void Clear()
    {
        plankCount = 0;
        pickupCount = 0;
    }

    /// <summary>Adds a plank whose faces are at <paramref name="top"/> and <paramref name="bottom"/>; a sliding one moves at <paramref name="velocity"/> between the walls.</summary>
    public void AddPlank(float x, float top, float bottom, float halfWidth, Plank.PlankType kind, float bounciness, float velocity)
    {
        if (plankCount == MaxPlanks) return;
        planks[plankCount++] = new PlankModel
        {
            X = x,
            Top = top,
            Bottom = bottom,
            HalfWidth = halfWidth,
            Kind = kind,
            Bounciness = bounciness,
            Velocity = velocity,
            MinX = LeftWallX + halfWidth,
            MaxX = RightWallX - halfWidth,
        };
    }

    /// <summary>Adds a coin or powerup the ball collects by coming within <paramref name="reach"/> of its centre.</summary>
    public void AddPickup(float x, float y, float reach, float worth)
    {
        if (pickupCount == MaxPickups) return;
        pickups[pickupCount++] = new Pickup { X = x, Y = y, Reach = reach, Worth = worth };
    }

    /// <summary>True when a listed plank lies right under the ball, close enough to hold it.</summary>
    public bool HasPlankUnderBall()
    {
        for (int i = 0; i < plankCount; i++)
        {
            ref var p = ref planks[i];
            if (MathF.Abs(BallY - BallRadius - p.Top) <= RestingGap && MathF.Abs(BallX - p.X) <= p.HalfWidth + BallRadius) return true;
        }
        return false;
    }

    /// <summary>
    /// A beginner's way to steer: toward the next plank down that the ball can reach, with
    /// no plan and no model of the fall. A plank is in reach when it lies no further to the side
    /// than below the ball (what the eye judges at a glance), and not wholly under the plank the
    /// ball rests on. With none in reach it heads for the nearest plank below at all, and with no
    /// plank below in view it keeps to <paramref name="current"/> (or, not steering yet, heads
    /// for the middle of the shaft), which rolls the ball on toward a plank's end.
    /// </summary>
    public Move TowardNearestPlankBelow(Move current)
    {
        int standingOn = -1;
        for (int i = 0; i < plankCount; i++)
        {
            ref var p = ref planks[i];
            if (MathF.Abs(BallY - BallRadius - p.Top) <= RestingGap && MathF.Abs(BallX - p.X) <= p.HalfWidth + BallRadius) standingOn = i;
        }
        int nearest = -1, nearestAtAll = -1;
        float nearestDistance = float.PositiveInfinity, nearestAtAllDistance = float.PositiveInfinity;
        float bottom = BallY - BallRadius;
        for (int i = 0; i < plankCount; i++)
        {
            ref var p = ref planks[i];
            float drop = bottom - p.Top;
            if (drop <= BelowMargin || (standingOn >= 0 && IsUnder(p, planks[standingOn]))) continue;
            float gap = MathF.Max(0f, MathF.Abs(p.X - BallX) - p.HalfWidth);
            // The next plank down is the nearest: how far it lies to the side only settles a tie.
            float distance = drop + gap * 1e-3f;
            if (distance < nearestAtAllDistance)
            {
                nearestAtAll = i;
                nearestAtAllDistance = distance;
            }
            if (gap > drop || distance >= nearestDistance) continue;
            nearest = i;
            nearestDistance = distance;
        }
        if (nearest < 0) nearest = nearestAtAll;
        if (nearest >= 0) return AimAt(planks[nearest], standingOn) > BallX ? Move.Right : Move.Left;
        if (current != Move.Hold) return current;
        return BallX > (LeftWallX + RightWallX) / 2f ? Move.Left : Move.Right;
    }

    /// <summary>
    /// Where on <paramref name="target"/> to head for: its middle, or, where the plank the ball
    /// stands on covers part of it, the middle of the part that shows beside it nearest the ball.
    /// </summary>
    private float AimAt(in PlankModel target, int standingOn)
    {
        if (standingOn < 0) return target.X;
        ref var on = ref planks[standingOn];
        float left = target.X - target.HalfWidth, right = target.X + target.HalfWidth;
        float coverLeft = on.X - on.HalfWidth - BallRadius, coverRight = on.X + on.HalfWidth + BallRadius;
        if (right <= coverLeft || left >= coverRight) return target.X;
        bool showsLeft = left < coverLeft, showsRight = right > coverRight;
        float leftMiddle = (left + coverLeft) / 2f, rightMiddle = (coverRight + right) / 2f;
        if (showsLeft && showsRight) return MathF.Abs(leftMiddle - BallX) <= MathF.Abs(rightMiddle - BallX) ? leftMiddle : rightMiddle;
        return showsLeft ? leftMiddle : showsRight ? rightMiddle : target.X;
    }

    /// <summary>A plank must lie this much below the ball's bottom to count as below it.</summary>
    private const float BelowMargin = 0.3f;

    private static bool IsUnder(in PlankModel lower, in PlankModel upper) =>
        lower.X - lower.HalfWidth >= upper.X - upper.HalfWidth && lower.X + lower.HalfWidth <= upper.X + upper.HalfWidth;

    /// <summary>The height relative to the view's centre the ball aims for at the view's present speed.</summary>
    public float Aim
    {
        get
        {
            float t = FastSpeed > SlowSpeed ? Math.Clamp((ViewSpeed - SlowSpeed) / (FastSpeed - SlowSpeed), 0f, 1f) : 0f;
            return SlowAim + (FastAim - SlowAim) * t;
        }
    }

    /// <summary>The best plan from here; one that starts with <paramref name="current"/> wins ties, so the steering does not flutter.</summary>
    public Plan Choose(Move current)
    {
        Plan best = Plan.Hold;
        float bestScore = float.NegativeInfinity;
        FillPlankPositions();
        for (int i = 0; i < plans.Length; i++)
        {
            var plan = plans[i];
            float score = Simulate(plan);
            if (plan.First == current) score += KeepMoveBonus;
            if (score > bestScore)
            {
                bestScore = score;
                best = plan;
            }
        }
        return best;
    }

    private float Simulate(Plan plan)
    {
        Array.Clear(burst, 0, plankCount);
        Array.Clear(taken, 0, pickupCount);
        float x = BallX, y = BallY, vy = BallVelocityY;
        float radius = BallRadius;
        float minX = LeftWallX + radius, maxX = RightWallX - radius;
        float upper = UpperLimit - TriggerMargin, lower = LowerLimit + TriggerMargin;
        float damping = 1f / (1f + StepSeconds * Damping);
        float viewY = ViewY;
        float bonus = 0f;
        int support = -1;

        for (int step = 0; step < Steps; step++)
        {
            var move = step < plan.FirstSteps ? plan.First : plan.Then;
            x = BlockSideways(x, Math.Clamp(x + (int)move * SideSpeed * StepSeconds, minX, maxX), y, step);

            if (support >= 0 && MathF.Abs(x - PlankX(support, step)) > planks[support].HalfWidth + EdgeGrace) support = -1;
            if (support >= 0)
            {
                y = planks[support].Top + radius;
                vy = 0f;
            }
            else
            {
                vy = (vy - Gravity * StepSeconds) * damping;
                float next = y + vy * StepSeconds;
                if (vy < 0f)
                {
                    int landing = FindLanding(x, y, next, step, out float reach);
                    if (landing >= 0)
                    {
                        next = planks[landing].Top + reach;
                        Land(landing, reach, ref vy, ref support);
                    }
                }
                else
                {
                    int ceiling = FindCeiling(x, y + radius, next + radius, step);
                    if (ceiling >= 0)
                    {
                        next = planks[ceiling].Bottom - radius;
                        vy = 0f;
                    }
                }
                y = next;
            }

            viewY -= ViewSpeed * StepSeconds;
            float height = y - viewY;
            // A later end is better than an early one: it leaves more time for the next choice.
            if (height > upper || height < lower) return DeadScore + step * 1000f;
            bonus += Collect(x, y);
        }

        float aim = Aim;
        float end = y - viewY;
        float projected = end + (vy + ViewSpeed) * ProjectionSeconds;
        return bonus - EndWeight * Square(end - aim) - ProjectedWeight * Square(projected - aim);
    }

    /// <summary>
    /// What a landing does to the ball. On the flat of a plank it stops there (or bounces, or bursts
    /// the plank); on a plank's end, met <paramref name="reach"/> above the ball's middle, it loses
    /// the part of its speed along the line to the corner and goes on falling past it.
    /// </summary>
    private void Land(int plank, float reach, ref float vy, ref int support)
    {
        ref var p = ref planks[plank];
        bool bursts = p.Kind == Plank.PlankType.PT_EXPLODING && vy < -BurstSpeed;
        if (bursts) burst[plank] = true;
        bool bounces = p.Kind == Plank.PlankType.PT_BOUNCY && -vy * p.Bounciness > BounceThreshold;
        float restitution = bounces ? p.Bounciness : 0f;
        if (reach < BallRadius * FlatReach)
        {
            float along = reach / BallRadius;
            vy *= 1f - (1f + restitution) * along * along;
            return;
        }
        if (bounces)
        {
            vy = -vy * restitution;
            return;
        }
        // A bursting plank still stops the ball before it goes.
        vy = 0f;
        if (!bursts) support = plank;
    }

    /// <summary>
    /// The highest plank the ball meets while falling from <paramref name="from"/> to
    /// <paramref name="to"/> (heights of its middle): on its flat, or on one of its ends, which a
    /// ball reaches up to a radius beyond. <paramref name="reach"/> is how far above the plank's top
    /// the ball's middle is when they meet. A ball already a little too low, as after slipping in
    /// over a plank's end, meets it too: the contact pushes it back up.
    /// </summary>
    private int FindLanding(float x, float from, float to, int step, out float reach)
    {
        int best = -1;
        float bestContact = float.NegativeInfinity;
        reach = BallRadius;
        float radius = BallRadius;
        for (int i = 0; i < plankCount; i++)
        {
            ref var p = ref planks[i];
            // The contact lies between the top and a radius above it, so most planks are out of the fall's span at a glance.
            if (p.Top - LandingDepth > from || p.Top + radius <= to || burst[i]) continue;
            float beyond = MathF.Abs(x - PlankX(i, step)) - p.HalfWidth;
            if (beyond >= radius) continue;
            float up = beyond <= EdgeGrace ? radius : MathF.Sqrt(radius * radius - beyond * beyond);
            float contact = p.Top + up;
            if (contact - LandingDepth > from || contact <= to || contact <= bestContact) continue;
            best = i;
            bestContact = contact;
            reach = up;
        }
        return best;
    }

    /// <summary>The lowest plank whose bottom the ball's top passes between <paramref name="from"/> and <paramref name="to"/> while under it.</summary>
    private int FindCeiling(float x, float from, float to, int step)
    {
        int best = -1;
        float bestBottom = float.PositiveInfinity;
        for (int i = 0; i < plankCount; i++)
        {
            ref var p = ref planks[i];
            if (burst[i] || p.Bottom < from || p.Bottom >= to || p.Bottom >= bestBottom) continue;
            if (MathF.Abs(x - PlankX(i, step)) > p.HalfWidth) continue;
            best = i;
            bestBottom = p.Bottom;
        }
        return best;
    }

    /// <summary>
    /// Stops a sideways move at the end of a plank the ball would run into: one whose height band
    /// the ball's middle lies in, as opposed to one it rolls over or passes under. A ball already
    /// beside a plank's end cannot move further in.
    /// </summary>
    private float BlockSideways(float from, float to, float y, int step)
    {
        if (to == from) return to;
        float radius = BallRadius;
        for (int i = 0; i < plankCount; i++)
        {
            ref var p = ref planks[i];
            if (burst[i] || y - radius * SideBand > p.Top || y + radius * SideBand < p.Bottom) continue;
            float reach = p.HalfWidth + radius;
            float px = PlankX(i, step);
            float before = MathF.Abs(from - px), after = MathF.Abs(to - px);
            if (after >= reach || after >= before) continue;
            to = before >= reach ? px + MathF.CopySign(reach, from - px) : from;
        }
        return to;
    }

    private float Collect(float x, float y)
    {
        float bonus = 0f;
        for (int i = 0; i < pickupCount; i++)
        {
            if (taken[i]) continue;
            ref var p = ref pickups[i];
            float dx = x - p.X, dy = y - p.Y;
            if (dx * dx + dy * dy > p.Reach * p.Reach) continue;
            taken[i] = true;
            bonus += p.Worth * CoinBonus;
        }
        return bonus;
    }

    private void FillPlankPositions()
    {
        for (int step = 0; step < Steps; step++)
        {
            float t = (step + 1) * StepSeconds;
            int row = step * plankCount;
            for (int i = 0; i < plankCount; i++) plankXAt[row + i] = PlankXAfter(i, t);
        }
    }

    /// <summary>Where plank <paramref name="index"/> is at the end of step <paramref name="step"/>.</summary>
    private float PlankX(int index, int step) => plankXAt[step * plankCount + index];

    /// <summary>Where a plank is after <paramref name="t"/> seconds: a sliding one turns at the walls.</summary>
    private float PlankXAfter(int index, float t)
    {
        ref var p = ref planks[index];
        if (p.Velocity == 0f || p.MaxX <= p.MinX) return p.X;
        float span = p.MaxX - p.MinX;
        float travelled = p.X - p.MinX + p.Velocity * t;
        float phase = travelled % (2f * span);
        if (phase < 0f) phase += 2f * span;
        return p.MinX + (phase <= span ? phase : 2f * span - phase);
    }

    private static float Square(float v) => v * v;

    private static Plan[] BuildPlans()
    {
        int[] lengths = [1, 3, 6, 12, 25, Steps];
        var list = new List<Plan> { Plan.Hold };
        foreach (var side in new[] { Move.Left, Move.Right })
        {
            foreach (int length in lengths) list.Add(new Plan(side, length, Move.Hold));
        }
        return [.. list];
    }
}
