namespace Plankfall.Tests.Engine.Core;

public class FrameOrderTests
{
    private sealed class Recorder : Component
    {
        public static readonly List<string> Calls = [];
        public string Id = "";

        protected internal override void OnCreated() => Calls.Add($"{Id}.created");
        protected internal override void OnFirstFrame() => Calls.Add($"{Id}.first");
        protected internal override void OnPhysicsTick() => Calls.Add($"{Id}.physics");
        protected internal override void OnFrame() => Calls.Add($"{Id}.frame");
        protected internal override void OnLateFrame() => Calls.Add($"{Id}.late");
        protected internal override void OnDestroyed() => Calls.Add($"{Id}.destroyed");
    }

    [Fact]
    public void A_scene_is_created_whole_before_any_first_frame_and_ticks_run_in_frame_order()
    {
        Recorder.Calls.Clear();
        using var host = new HeadlessHost(frameSeconds: 0.02f, registerScenes: e => e.Scenes.Register("S", () =>
        {
            var a = new GameObject("a").AddComponent<Recorder>();
            a.Id = "a";
            var b = new GameObject("b").AddComponent<Recorder>();
            b.Id = "b";
        }));
        host.LoadScene("S");
        Assert.Equal(["a.created", "b.created"], Recorder.Calls);
        Recorder.Calls.Clear();
        host.Step();
        Assert.Equal(["a.first", "b.first", "a.physics", "b.physics", "a.frame", "b.frame", "a.late", "b.late"], Recorder.Calls);
    }
}
