namespace Plankfall.Tests.Engine.Physics;

using static PhysicsScene;

/// <summary>
/// Colliders that keep moving are probed against lists of the fixtures near them rather than by a
/// walk of the physics tree; the begins must come out exactly as the walk gives them.
/// </summary>
public class CarriedProbeTests
{
    [Theory]
    [InlineData(3, true, 256)]
    [InlineData(17, true, 256)]
    [InlineData(3, false, 256)]
    [InlineData(17, false, 256)]
    // Lists dropped and built again all the time.
    [InlineData(3, true, 3)]
    public void Carried_zones_and_walls_begin_what_a_walk_of_the_tree_finds_in_the_same_order(int seed, bool kinematic, int listLimit)
    {
        var listed = PlayCarriedScene(seed, kinematic, neighbourLists: true, listLimit);
        var walked = PlayCarriedScene(seed, kinematic, neighbourLists: false);

        Assert.True(walked.Count > 100, $"only {walked.Count} begins");
        // Several planks side by side meet the zone in one step, so the order within a step is tested too.
        Assert.Contains(walked.GroupBy(b => b[..b.IndexOf(' ')]), step => step.Count() >= 4);
        Assert.Contains(walked, b => b.Split(' ')[1].StartsWith("ball", StringComparison.Ordinal));
        Assert.Equal(walked, listed);
    }

    /// <summary>
    /// A view carrying a wide zone and a tall wall down a shaft of planks laid in rows, while planks
    /// are switched off and on, destroyed, made anew ahead of the view and the zone itself is switched
    /// off and on, some planks sliding and balls falling among them: every begin as "frame receiver other".
    /// </summary>
    private static List<string> PlayCarriedScene(int seed, bool kinematic, bool neighbourLists, int listLimit = 256)
    {
        using var host = new HeadlessHost();
        host.Engine.Physics.ProbesNeighbourLists = neighbourLists;
        host.Engine.Physics.NeighbourListLimit = listLimit;
        var begins = new List<string>();
        var random = new Random(seed);
        var camera = new GameObject("camera");
        camera.AddComponent<CodeMover>().Velocity = new Vec2(0f, -6f);
        BoxCollider2D zone, wall;
        var planks = new List<BoxCollider2D>();
        int made = 0;

        void Record(Component c)
        {
            var log = c.GetComponent<ContactLog>()!;
            log.OnTrigger = other => begins.Add($"{Plankfall.Engine.Time.FrameCount} {c.GameObject.Name} {other.GameObject.Name}");
            log.OnCollision = contact => begins.Add($"{Plankfall.Engine.Time.FrameCount} {c.GameObject.Name} {contact.Collider.GameObject.Name}");
        }
        void Row(float y)
        {
            int count = random.Next(1, 6);
            for (int i = 0; i < count; i++)
            {
                var plank = Plank(new Vec2(-8f + i * 4f + random.NextSingle(), y), width: 3f, name: $"plank{made++}");
                if (random.Next(4) == 0) plank.IsTrigger = true;
                else if (random.Next(5) == 0) plank.GameObject.AddComponent<CodeMover>().Velocity = new Vec2(random.Next(2) == 0 ? -3f : 3f, 0f);
                Record(plank);
                planks.Add(plank);
            }
        }

        using (host.Engine.BeginBuild())
        {
            zone = Trigger(new Vec2(0f, -4f), 24f, 1.5f, "zone", camera.Transform);
            wall = Plank(new Vec2(-7.5f, 0f), width: 1f, height: 40f, name: "wall", parent: camera.Transform);
            if (kinematic)
            {
                zone.GameObject.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
                wall.GameObject.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
            }
            Record(zone);
            Record(wall);
            // Balls fall through the shaft, so dynamic bodies' probes (the trigger planks they pass) are listed as well.
            for (int i = 0; i < 3; i++) Record(Ball(new Vec2(-5f + i * 5f, -8f), name: $"ball{i}"));
            for (float y = -6f; y > -60f; y -= 2.5f) Row(y);
        }

        float laidTo = -60f;
        for (int frame = 0; frame < 900; frame++)
        {
            host.Step();
            float viewY = camera.Transform.Position.y;
            while (laidTo > viewY - 40f)
            {
                laidTo -= 2.5f;
                Row(laidTo);
            }
            if (frame % 7 == 0 && planks.Count > 0)
            {
                var plank = planks[random.Next(planks.Count)];
                plank.GameObject.SetActive(!plank.GameObject.ActiveSelf);
            }
            if (frame % 11 == 0 && planks.Count > 0)
            {
                int index = random.Next(planks.Count);
                GameObject.Destroy(planks[index].GameObject);
                planks.RemoveAt(index);
            }
            if (frame == 300) zone.GameObject.SetActive(false);
            if (frame == 320) zone.GameObject.SetActive(true);
        }
        return begins;
    }
}
