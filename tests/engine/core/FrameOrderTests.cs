/*
 * Pins the order of phases within a frame by having them write into one shared list of strings.
 * Recorder components log their callbacks, NotingMap logs device input, and listeners and scene
 * builders add their own lines. The tests load a scene, clear the list, run a single Step and
 * compare the result with the expected sequence. State that one phase changes for a later one,
 * such as the touch count or an animated scale, is printed inside the lines, so the log shows
 * effects as well as order.
 */
namespace Plankfall.Tests.Engine.Core;

/// <summary>One frame of <see cref="GameEngine.Step"/>, phase by phase, as each phase shows itself.</summary>
public class FrameOrderTests
{
    /// <summary>
    /// Gives PressByRole a value to find the button by.
    /// </summary>
    private enum Role
    {
        Poke,
    }

    /// <summary>Writes each call it gets into the frame's log.</summary>
    private sealed class Recorder : Component
    {
        public List<string> Log = [];
        public string Id = "";
        public Transform? Watched;

        protected internal override void OnCreated() => Log.Add($"{Id}.created");
        /// <summary>
        /// The touch count tells whether input was handled before the first frame: 1 once NotingMap
        /// has put its finger down, 0 without input.
        /// </summary>
        protected internal override void OnFirstFrame() => Log.Add($"{Id}.first touches={Plankfall.Engine.Input.TouchCount}");
        protected internal override void OnPhysicsTick() => Log.Add($"{Id}.physics");
        protected internal override void OnTriggerBegin(Collider2D other) => Log.Add($"{Id}.contact");
        protected internal override void OnFrame() => Log.Add($"{Id}.frame" + Scale());
        protected internal override void OnLateFrame() => Log.Add($"{Id}.late" + Scale());
        protected internal override void OnDestroyed() => Log.Add($"{Id}.destroyed");

        public void Delayed() => Log.Add($"{Id}.delayed");

        /// <summary>
        /// Waits a frame before logging, so its line comes from a Step and not from the call that
        /// starts it.
        /// </summary>
        public IEnumerator<Wait> Resumed()
        {
            yield return Wait.NextFrame;
            Log.Add($"{Id}.routine");
        }

        /// <summary>
        /// Prints the watched scale with up to two decimals, enough to show one animation step as
        /// 1.02; a recorder that watches nothing adds no suffix.
        /// </summary>
        private string Scale() => Watched is null ? "" : $" scale={Watched.LocalScale.x:0.##}";
    }

    /// <summary>The game's reading of device input: here it only notes the event and puts a finger down.</summary>
    private sealed class NotingMap(List<string> log) : IInputMap
    {
        public void Handle(in InputEvent e, GameEngine engine)
        {
            log.Add($"input {e.Key}");
            engine.Touches.PointerDown(0, new Vec2(10f, 10f));
        }
    }

    private static Recorder Add(string id, List<string> log, Transform? parent = null)
    {
        var recorder = new GameObject(id, parent).AddComponent<Recorder>();
        // Set after AddComponent, which works because a scene wakes its components only once its
        // builder has finished; one woken inside AddComponent would log its creation to its own
        // list under an empty id.
        recorder.Id = id;
        recorder.Log = log;
        return recorder;
    }

    [Fact]
    public void A_scene_is_created_whole_before_any_first_frame_and_ticks_run_in_frame_order()
    {
        var log = new List<string>();
        using var host = new HeadlessHost(frameSeconds: 0.02f, registerScenes: e => e.Scenes.Register("S", () =>
        {
            Add("a", log);
            Add("b", log);
        }));
        host.LoadScene("S");
        Assert.Equal(["a.created", "b.created"], log);
        log.Clear();
        host.Step();
        Assert.Equal(["a.first touches=0", "b.first touches=0", "a.physics", "b.physics", "a.frame", "b.frame", "a.late", "b.late"], log);
    }

    [Fact]
    public void One_frame_runs_input_first_ticks_physics_and_contacts_presses_frame_ticks_routines_animations_late_ticks_destroys_and_the_load_then_draws()
    {
        var log = new List<string>();
        Recorder? ball = null;
        Recorder? doomed = null;
        using var host = new HeadlessHost(frameSeconds: 0.02f, registerScenes: e =>
        {
            e.Scenes.Register("First", () =>
            {
                ball = Add("ball", log);
                // Without gravity the ball stays where the zone is, its radius of 0.5 well inside
                // the 4 by 4 trigger, so the first physics tick must report a contact.
                ball.GameObject.AddComponent<Rigidbody2D>().GravityScale = 0f;
                ball.GameObject.AddComponent<CircleCollider2D>().Radius = 0.5f;
                var zone = new GameObject("zone").AddComponent<BoxCollider2D>();
                zone.Size = new Vec2(4f, 4f);
                zone.IsTrigger = true;

                var canvas = new GameObject("canvas").AddComponent<Canvas>();
                var button = new GameObject("button", canvas.Transform).AddComponent<Button>();
                button.Role = Role.Poke;
                button.AddListener(() => log.Add("button"));

                // Grows from 1 to 2 over one second, so a frame of 0.02 seconds adds 0.02: frame
                // ticks still see 1 and late ticks see 1.02, which places the animation phase
                // between them.
                var pulse = new AnimationClip("Pulse", 1f).AddScaleKey(0f, new Vec3(1f, 1f, 1f)).AddScaleKey(1f, new Vec3(2f, 2f, 1f));
                var animated = new GameObject("animated");
                animated.AddComponent<Animator>().AddClip(pulse);
                ball.Watched = animated.Transform;

                doomed = Add("doomed", log);
            });
            e.Scenes.Register("Next", () =>
            {
                log.Add("next.built");
                new GameObject("title", new GameObject("canvas").AddComponent<Canvas>().Transform).AddComponent<Label>().Text = "next scene";
            });
        });
        host.LoadScene("First");
        ball!.Watched!.GameObject.GetComponent<Animator>()!.Play("Pulse");
        host.Engine.Devices.Map = new NotingMap(log);
        // The key, the press, the routine and the delayed call are queued ahead and must stay
        // unserved until Step; clearing the log afterwards drops the creation lines.
        host.Engine.Devices.KeyDown(Key.Space);
        host.Engine.Ui.PressByRole(Role.Poke);
        ball.StartRoutine(ball.Resumed());
        ball.Invoke(nameof(Recorder.Delayed), 0f);
        log.Clear();
        // Late ticks ask for a destroy and a scene load; both wait for the end of the frame.
        ball.GameObject.AddComponent<LateOrders>().Orders = () =>
        {
            log.Add("late orders");
            GameObject.Destroy(doomed!.GameObject);
            host.Engine.Scenes.Load("Next");
        };

        host.Step();

        // Leaving the scene destroys the ball too, so the comparison stops at its line; doomed
        // must go before that, by its own destroy request.
        Assert.Equal(
        [
            "input Space",
            "ball.first touches=1", "doomed.first touches=1",
            "ball.physics", "doomed.physics",
            "ball.contact",
            "button",
            "ball.frame scale=1", "doomed.frame",
            "ball.routine", "ball.delayed",
            "ball.late scale=1.02", "doomed.late", "late orders",
            "doomed.destroyed",
        ], log.TakeWhile(l => l != "ball.destroyed"));
        // The new scene is built and drawn within the same Step, so its text is already in the
        // render list.
        Assert.Equal("next.built", log[^1]);
        Assert.Contains("next scene", host.Engine.RenderList.Texts);
        Assert.Equal("Next", host.Engine.Scenes.CurrentScene);
    }

    /// <summary>Runs its orders in its late tick, after the late ticks of the components made before it.</summary>
    private sealed class LateOrders : Component
    {
        public Action? Orders;

        protected internal override void OnLateFrame() => Orders?.Invoke();
    }
}
