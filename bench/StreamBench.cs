using System.Diagnostics;
using Plankfall.Engine;

namespace Plankfall.Bench;

/// <summary>
/// What streaming a ticketed run costs a frame: three minutes of 60 Hz frames with a key pressed
/// and let go twice a second, recorded and handed to the run's stream as the game does, the
/// service answering at once on the stream's worker. The frames that hand over a chunk copy it
/// into a pooled buffer; the others should cost the stream nothing.
/// </summary>
internal static class StreamBench
{
    private const float Frame = 1f / 60f;

    public static void Report(Figures figures)
    {
        using var engine = new GameEngine(new EngineOptions { RandomSeed = 3, LogSinks = [new CaptureLogSink()] });
        engine.Step(Frame);
        engine.Recorder.BeginRun(ReplayStart.SceneStart, "bench", []);
        engine.Recorder.RevealShaft();
        var answered = Task.FromResult(new ApiAnswer<ChunkReceipt>(new ChunkReceipt(1, null, 0), 200, null));
        var stream = new RunStream(engine, engine.Recorder.CurrentHeader!, "bench-ticket", _ => answered, _ => { }, _ => { }, CancellationToken.None);
        engine.Recorder.Stream = stream;
        var handing = new List<double>();
        long quietBytes = 0;
        int quietFrames = 0;
        for (int f = 0; f < 60 * 180; f++)
        {
            if (f % 30 == 0) engine.Devices.KeyDown(Key.Left);
            if (f % 30 == 15) engine.Devices.KeyUp(Key.Left);
            int unsent = engine.Recorder.UnsentFrames;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            engine.Step(Frame);
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            if (engine.Recorder.UnsentFrames <= unsent) handing.Add(ms);
            else if (f >= 600)
            {
                quietBytes += bytes;
                quietFrames++;
            }
        }
        stream.Stop();
        handing.Sort();
        figures.Below("a streamed run's frame that hands a chunk to its stream, the worst of 3 minutes", handing[^1], "ms", 20);
        figures.Info($"  their median, of {handing.Count} such frames", handing[handing.Count / 2], "ms");
        figures.Exactly("bytes allocated per frame of a streamed run that hands over nothing", quietBytes / (double)quietFrames, "B", 0);
    }
}
