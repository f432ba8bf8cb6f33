/*
 * Measures managed allocation per stepped frame of an autoplayed game, with and without
 * Recorder.Abandon called first, and reports it through an unconditional Assert.Fail.
 */
using Plankfall.Game;
namespace Plankfall.Tests.Game.Replays;
public sealed class ScratchAllocTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Scratch_alloc(bool abandon)
    {
        var store = new MemoryStore();
        store.SetInt(TutorialManager.IS_TUTORIAL_COMPLETED_KEY, 1);
        using var host = new HeadlessHost(store, 1, HeadlessHost.DefaultFrame, PlankfallGame.RegisterScenes, logSinks: [], recordSound: false);
        host.LoadScene(PlankfallGame.GameScene);
        Autoplayer.Attach(host.Engine);
        // These frames run before the baseline is read, which keeps loading and start-up
        // allocations out of the average.
        host.Frames(600);
        if (abandon) host.Engine.Recorder.Abandon();
        int allocating = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 3000; i++)
        {
            long a = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            // The counter covers this thread alone, so work done on other threads goes unnoticed.
            if (GC.GetAllocatedBytesForCurrentThread() != a) allocating++;
        }
        Assert.Fail($"abandon {abandon}: {(GC.GetAllocatedBytesForCurrentThread() - before) / 3000.0} B/frame, {allocating} frames");
    }
}
