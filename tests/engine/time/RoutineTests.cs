/*
 * Tests routines, which are iterators that yield waits, and delayed calls by method name. A host
 * with a fixed frame length is stepped by hand, so the frame in which a routine resumes can be
 * worked out exactly. Most tests start the Steps iterator on a component made by Make, run some
 * frames, then read the component's log and the IsDone flag of the returned handle. Time scale is
 * set through the static Time class, and a test that changes it does so after its routines have
 * started.
 */
namespace Plankfall.Tests.Engine.Time;

using Time = Plankfall.Engine.Time;

public class RoutineTests
{
    private sealed class Host : Component
    {
        public readonly List<string> Log = [];
    }

    /// <summary>
    /// The step after building lets the new object take its place in the engine before a routine is
    /// started on it. The caller has to dispose the host.
    /// </summary>
    private static (HeadlessHost host, Host comp) Make(float frame = 0.1f)
    {
        var host = new HeadlessHost(frameSeconds: frame);
        Host comp;
        using (host.Engine.BeginBuild()) comp = new GameObject("h").AddComponent<Host>();
        host.Step();
        return (host, comp);
    }

    /// <summary>
    /// Logs "start" before its first wait and the frame number after each one, so the log shows how
    /// often and when it was resumed.
    /// </summary>
    private static IEnumerator<Wait> Steps(Host h, Wait wait, int count = 1)
    {
        h.Log.Add("start");
        for (int i = 0; i < count; i++)
        {
            yield return wait;
            h.Log.Add($"step@{Time.FrameCount}");
        }
    }

    [Fact]
    public void First_step_runs_inside_the_start_call_and_next_frame_waits_one_frame()
    {
        var (host, h) = Make();
        using var _ = host;
        long frame = Time.FrameCount;
        h.StartRoutine(Steps(h, Wait.NextFrame, 2));
        // The line is there before a frame has run, so starting the routine already carried it to
        // its first wait.
        Assert.Equal(["start"], h.Log);
        host.Step();
        host.Step();
        Assert.Equal(["start", $"step@{frame + 1}", $"step@{frame + 2}"], h.Log);
    }

    [Theory]
    [InlineData(1f, true, true)]
    [InlineData(0f, false, true)]
    public void Scaled_waits_stop_at_time_scale_zero_and_unscaled_waits_do_not(float scale, bool scaledDone, bool unscaledDone)
    {
        var (host, h) = Make();
        using var _ = host;
        var scaled = h.StartRoutine(Steps(h, Wait.Seconds(0.5f)));
        var unscaled = h.StartRoutine(Steps(h, Wait.UnscaledSeconds(0.5f)));
        Time.TimeScale = scale;
        // Ten frames of 0.1 s make one second, twice what either wait needs, so rounding can't
        // decide the result.
        host.Frames(10);
        Assert.Equal(scaledDone, scaled.IsDone);
        Assert.Equal(unscaledDone, unscaled.IsDone);
    }

    [Fact]
    public void Seconds_wait_resumes_on_the_first_frame_the_time_has_passed()
    {
        var (host, h) = Make(frame: 0.1f);
        using var _ = host;
        long start = Time.FrameCount;
        h.StartRoutine(Steps(h, Wait.Seconds(0.5f)));
        // Four frames make 0.4 s, too short for the wait, so "start" is still alone in the log;
        // the fifth reaches 0.5 s.
        host.Frames(4);
        Assert.Single(h.Log);
        host.Step();
        Assert.Equal($"step@{start + 5}", h.Log[^1]);
    }

    [Fact]
    public void While_wait_resumes_once_the_condition_turns_false_even_at_time_scale_zero()
    {
        var (host, h) = Make();
        using var _ = host;
        bool hold = true;
        var r = h.StartRoutine(Steps(h, Wait.While(() => hold)));
        Time.TimeScale = 0f;
        host.Frames(3);
        Assert.False(r.IsDone);
        hold = false;
        host.Step();
        Assert.True(r.IsDone);
    }

    [Fact]
    public void Stop_by_name_ends_only_the_routines_of_that_name()
    {
        var (host, h) = Make();
        using var _ = host;
        var a = h.StartRoutine("A", Steps(h, Wait.Seconds(1f)));
        var a2 = h.StartRoutine("A", Steps(h, Wait.Seconds(1f)));
        var b = h.StartRoutine("B", Steps(h, Wait.Seconds(1f)));
        h.StopRoutine("A");
        Assert.True(a.IsDone && a2.IsDone);
        Assert.False(b.IsDone);
        Assert.True(h.IsRoutineRunning("B"));
        Assert.False(h.IsRoutineRunning("A"));
    }

    [Fact]
    public void Deactivating_or_destroying_the_object_ends_its_routines()
    {
        var (host, h) = Make();
        using var _ = host;
        var r = h.StartRoutine(Steps(h, Wait.NextFrame, 100));
        h.GameObject.SetActive(false);
        // Deactivating ends the routine at once, with no frame in between.
        Assert.True(r.IsDone);
        h.GameObject.SetActive(true);
        host.Step();
        // Switching the object on again doesn't revive the routine: a resumed one would have added
        // a step line.
        Assert.Single(h.Log);

        var r2 = h.StartRoutine(Steps(h, Wait.NextFrame, 100));
        GameObject.Destroy(h.GameObject);
        // The result of Destroy is checked after a frame has run, unlike that of deactivating
        // above.
        host.Step();
        Assert.True(r2.IsDone);
    }

    private sealed class Delayed : Component
    {
        public int Calls;
        public void Fire() => Calls++;
    }

    [Fact]
    public void Invoke_calls_the_named_method_once_after_the_delay_and_can_be_cancelled()
    {
        using var host = new HeadlessHost(frameSeconds: 0.1f);
        Delayed d, cancelled;
        using (host.Engine.BeginBuild())
        {
            d = new GameObject("d").AddComponent<Delayed>();
            cancelled = new GameObject("c").AddComponent<Delayed>();
        }
        host.Step();
        d.Invoke(nameof(Delayed.Fire), 1f);
        cancelled.Invoke(nameof(Delayed.Fire), 1f);
        cancelled.CancelInvoke(nameof(Delayed.Fire));
        // The delay of 1 s takes ten frames of 0.1 s, so nine are too few. The five that follow
        // leave room for rounding and would also expose a second call.
        host.Frames(9);
        Assert.Equal(0, d.Calls);
        host.Frames(5);
        Assert.Equal(1, d.Calls);
        Assert.Equal(0, cancelled.Calls);

        // An unknown method name is logged as an error and doesn't throw into the caller.
        d.Invoke("NoSuchMethod", 0f);
        Assert.Contains(host.Errors, e => e.Contains("NoSuchMethod"));
    }

    [Fact]
    public void A_routine_that_throws_is_logged_and_ended()
    {
        var (host, h) = Make();
        using var _ = host;
        static IEnumerator<Wait> Bad()
        {
            // The wait comes first so that the exception is thrown while the engine steps the
            // routine, not inside StartRoutine.
            yield return Wait.NextFrame;
            throw new InvalidOperationException("boom");
        }
        var r = h.StartRoutine("bad", Bad());
        host.Step();
        Assert.True(r.IsDone);
        Assert.Contains(host.Errors, e => e.Contains("boom"));
    }

    [Fact]
    public void A_named_routine_restarted_after_it_ended_takes_its_handle_over_and_runs_once_a_frame()
    {
        var (host, h) = Make();
        using var _ = host;
        var first = h.StartRoutine("slide", Steps(h, Wait.NextFrame, 1));
        // The first frame finishes the routine, and one more passes before the name is used again.
        host.Step();
        host.Step();
        Assert.True(first.IsDone);

        var second = h.StartRoutine("slide", Steps(h, Wait.NextFrame, 3));
        Assert.Same(first, second);
        Assert.False(second.IsDone);
        h.Log.Clear();
        host.Step();
        host.Step();
        // One line a frame: a reused handle that was listed twice in the engine would be advanced
        // twice and log four.
        Assert.Equal(2, h.Log.Count);
        Assert.Equal(1, host.Engine.Routines.Count);

        // Stopped and restarted within one frame: the ended one is not yet free, so the new one is its own.
        h.StopRoutine("slide");
        var third = h.StartRoutine("slide", Steps(h, Wait.NextFrame, 3));
        Assert.NotSame(second, third);
        host.Step();
        // After a frame the stopped routine has dropped out, and the new one is counted alone.
        Assert.Equal(1, host.Engine.Routines.Count);
        Assert.True(h.IsRoutineRunning("slide"));
    }

    [Fact]
    public void Ended_named_routines_kept_beside_running_ones_count_as_not_running_and_survive_a_stop_of_all()
    {
        var (host, h) = Make();
        using var _ = host;
        var shortOne = h.StartRoutine("short", Steps(h, Wait.NextFrame, 1));
        var longOne = h.StartRoutine("long", Steps(h, Wait.NextFrame, 100));
        // One frame is enough to finish "short", while "long" has waits left for the rest of the
        // test.
        host.Step();
        host.Step();
        Assert.True(shortOne.IsDone);
        Assert.Equal((false, true), (h.IsRoutineRunning("short"), h.IsRoutineRunning("long")));

        // Stopping by name or all at once ends only running ones; the spare keeps its place.
        h.StopRoutine("short");
        h.StopAllRoutines();
        Assert.True(longOne.IsDone);
        Assert.Equal((false, false), (h.IsRoutineRunning("short"), h.IsRoutineRunning("long")));
        host.Step();
        // Both have ended, so the count falls to zero, yet their handles can still be taken up
        // again below.
        Assert.Equal(0, host.Engine.Routines.Count);

        // Each name takes its own ended handle back.
        Assert.Same(longOne, h.StartRoutine("long", Steps(h, Wait.NextFrame, 100)));
        // Restarted in the opposite order to the first time, so handing handles out by position
        // instead of by name would fail.
        Assert.Same(shortOne, h.StartRoutine("short", Steps(h, Wait.NextFrame, 100)));
        h.Log.Clear();
        host.Step();
        // Two routines over one frame give one line each.
        Assert.Equal(2, h.Log.Count);
        Assert.Equal((true, true), (h.IsRoutineRunning("short"), h.IsRoutineRunning("long")));
    }
}
