using System.Collections.Concurrent;
using Plankfall.Testing;

namespace Plankfall.Tests.Engine.Online;

public sealed class RunStreamTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void A_run_streams_as_it_is_played_a_lost_chunk_is_sent_again_a_revealed_step_reseeds_its_level_and_the_chunks_make_up_its_replay()
    {
        using var engine = new GameEngine(new EngineOptions { RandomSeed = 3, LogSinks = [new CaptureLogSink()] });
        engine.Step(Frame);
        engine.Recorder.BeginRun(ReplayStart.SceneStart, "build", []);
        engine.Recorder.RevealShaft();
        var sent = new ConcurrentQueue<byte[]>();
        int attempts = 0;
        ChunkReceipt? ended = null;
        string? broke = null;
        var stream = new RunStream(engine, engine.Recorder.CurrentHeader!, "ticket-1", chunk =>
            {
                sent.Enqueue(chunk);
                // The second chunk's first answer is lost on the network; every answer reveals the first step.
                var index = RunChunk.Read(chunk).Index;
                bool lost = index == 1 && Interlocked.Increment(ref attempts) == 1;
                return Task.FromResult(lost
                    ? ApiAnswer<ChunkReceipt>.Failed(0, "cannot be reached")
                    : new ApiAnswer<ChunkReceipt>(new ChunkReceipt(index + 1, RunChunk.Read(chunk).End is null ? null : true, 5, 1, 1234), 200, null));
            },
            receipt => ended = receipt, problem => broke = problem, CancellationToken.None);
        engine.Recorder.Stream = stream;

        for (int f = 0; f < 60 * 5; f++)
        {
            if (f % 40 == 0) engine.Devices.KeyDown(Key.Left);
            if (f % 40 == 20) engine.Devices.KeyUp(Key.Left);
            // A pause a second and a half in sends what was played so far at once.
            engine.Clock.TimeScale = f is >= 90 and < 150 ? 0f : 1f;
            engine.Step(Frame);
            if (f != 200) continue;
            // The first chunk's answer comes back, as it does seconds before a level needs it.
            for (int wait = 0; wait < 1000 && engine.Recorder.RevealedSteps == 0; wait++)
            {
                Thread.Sleep(10);
                engine.Step(Frame);
            }
            engine.Recorder.ReachStep(1);
        }
        // A quiet frame, one that sends nothing, costs the stream nothing.
        Assert.Equal(0, SteadyAllocations.Of(() => engine.Step(Frame)));
        var replay = engine.Recorder.FinishRun(score: 5, distanceTenths: 7, coins: 1)!;
        // The stream's worker sends, and resends, on the thread pool: on a loaded machine that takes seconds.
        for (int i = 0; i < 3000 && ended is null && broke is null; i++)
        {
            Thread.Sleep(10);
            engine.Step(Frame);
        }

        Assert.Null(broke);
        Assert.True(ended?.Verified);
        var chunks = sent.Select(b => RunChunk.Read(b)).ToList();
        Assert.Equal(2, chunks.Count(c => c.Index == 1));
        var distinct = sent.DistinctBy(Convert.ToHexString).ToList();
        Assert.Equal(distinct.Count, chunks.Select(c => c.Index).Distinct().Count());
        var inOrder = distinct.Select(b => RunChunk.Read(b)).ToList();
        Assert.Equal(Enumerable.Range(0, inOrder.Count), inOrder.Select(c => c.Index));
        Assert.Equal(RunChunk.FirstLink("ticket-1"), inOrder[0].PreviousHash);
        for (int i = 1; i < distinct.Count; i++) Assert.Equal(RunChunk.Hash(distinct[i - 1]), inOrder[i].PreviousHash);
        Assert.Equal(1.5, inOrder[0].Seconds, 1);
        Assert.All(inOrder.SkipLast(1), c => Assert.True(c.Seconds <= RunStream.ChunkSeconds + Frame));
        Assert.Equal(1234, Assert.Single(replay.Header.Reseeds).Seed);
        Assert.Equal(replay.Header.Reseeds, ReplayFormat.Read(ReplayFormat.Write(replay)).Header.Reseeds);
        Assert.Equal(1, Assert.Single(inOrder, c => c.Reseeds.Count > 0).Reseeds[0].Step);
        Assert.Equal(ReplayFormat.Write(replay), ReplayFormat.Write(RunChunk.Assemble(inOrder, shaftRevealed: true)));
    }

    [Fact]
    public void A_step_reached_in_the_frame_a_chunk_was_cut_in_goes_with_the_next_chunk()
    {
        using var engine = new GameEngine(new EngineOptions { RandomSeed = 3, LogSinks = [new CaptureLogSink()] });
        engine.Step(Frame);
        engine.Recorder.BeginRun(ReplayStart.SceneStart, "build", []);
        engine.Recorder.RevealShaft();
        var sent = new ConcurrentQueue<byte[]>();
        ChunkReceipt? ended = null;
        string? broke = null;
        var stream = new RunStream(engine, engine.Recorder.CurrentHeader!, "ticket-1", chunk =>
            {
                sent.Enqueue(chunk);
                var read = RunChunk.Read(chunk);
                return Task.FromResult(new ApiAnswer<ChunkReceipt>(new ChunkReceipt(read.Index + 1, read.End is null ? null : true, 5, 1, 1234), 200, null));
            },
            receipt => ended = receipt, problem => broke = problem, CancellationToken.None);
        engine.Recorder.Stream = stream;

        // Played until the first chunk's answer has revealed step 1 and a frame has begun by cutting the next chunk.
        for (int f = 0; f < 60 * 60 && (engine.Recorder.RevealedSteps == 0 || engine.Recorder.UnsentFrames > 0); f++)
        {
            engine.Step(Frame);
            if (engine.Recorder.RevealedSteps == 0) Thread.Sleep(1);
        }
        Assert.Equal(0, engine.Recorder.UnsentFrames);
        engine.Recorder.ReachStep(1);
        for (int f = 0; f < 30; f++) engine.Step(Frame);
        var replay = engine.Recorder.FinishRun(score: 5, distanceTenths: 7, coins: 1)!;
        for (int i = 0; i < 3000 && ended is null && broke is null; i++)
        {
            Thread.Sleep(10);
            engine.Step(Frame);
        }

        Assert.Null(broke);
        var chunks = sent.DistinctBy(Convert.ToHexString).Select(b => RunChunk.Read(b)).OrderBy(c => c.Index).ToList();
        // Reached in the last frame of the chunk before, it goes with the next one as the frame before its first.
        Assert.Equal(-1, Assert.Single(chunks, c => c.Reseeds.Count > 0).Reseeds[0].Frame);
        Assert.Equal(ReplayFormat.Write(replay), ReplayFormat.Write(RunChunk.Assemble(chunks, shaftRevealed: true)));
    }
}
