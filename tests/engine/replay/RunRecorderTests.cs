/*
 * Checks what the engine's recorder hands back for a run played between BeginRun and FinishRun.
 * Frames are stepped with known lengths and key presses, then read from the finished replay, also
 * from a second thread and through ReplayFormat. A run with a frame too long for the format must
 * give null and a warning, which the capture sink lets the test read.
 */
namespace Plankfall.Tests.Engine.Replays;

public sealed class RunRecorderTests
{
    private static (GameEngine Engine, CaptureLogSink Log) NewEngine()
    {
        var log = new CaptureLogSink();
        return (new GameEngine(new EngineOptions { RandomSeed = 3, LogSinks = [log] }), log);
    }

    [Fact]
    public async Task A_finished_run_reads_back_its_frames_and_inputs_the_same_from_two_threads_at_once()
    {
        var (engine, _) = NewEngine();
        using var _engine = engine;
        // BeginRun is called inside a frame already stepped, so this length becomes the replay's
        // frame 0.
        engine.Step(1f / 60f);
        engine.Recorder.BeginRun(ReplayStart.SceneStart, "build", []);
        float[] lengths = [1f / 60f, 1f / 60f, 0.05f, 1f / 60f];
        foreach (float length in lengths)
        {
            // Pressed before each step, so frame 2 holds exactly one input.
            engine.Devices.KeyDown(Key.Left);
            engine.Step(length);
        }
        var replay = engine.Recorder.FinishRun(score: 5, distanceTenths: 7, coins: 1)!;

        // Reads the same frame on a pool thread while this thread reads and serialises the replay.
        var other = Task.Run(() => replay.Inputs(2).ToArray());
        // The run holds the frame it began in, then the ones stepped.
        Assert.Equal([1f / 60f, .. lengths], Enumerable.Range(0, replay.FrameCount).Select(replay.FrameSeconds));
        var here = replay.Inputs(2).ToArray();
        Assert.Equal(replay.FrameCount, ReplayFormat.Read(ReplayFormat.Write(replay)).FrameCount);
        var there = await other;
        Assert.Equal(here, there);
        Assert.Equal(InputKind.KeyDown, Assert.Single(there).Kind);
    }

    [Fact]
    public void A_run_with_a_frame_no_replay_can_hold_is_not_kept_and_says_why()
    {
        var (engine, log) = NewEngine();
        using var _engine = engine;
        engine.Step(1f / 60f);
        engine.Recorder.BeginRun(ReplayStart.SceneStart, "build", []);
        engine.Step(ReplayFormat.MaxFrameSeconds * 2f);
        Assert.Null(engine.Recorder.FinishRun(score: 1, distanceTenths: 1, coins: 0));
        Assert.Contains(log.At(LogLevel.Warning), l => l.Contains("not kept as a replay"));
    }
}
