using System.Buffers;
using System.Collections.Concurrent;

namespace Plankfall.Engine;

/// <summary>
/// Sends one ticketed run to the service while it is played, as <see cref="RunChunk"/>s: about every
/// <see cref="ChunkSeconds"/> of frames, and at once when the run is paused, loses the focus, reaches
/// a step of its shaft or ends. The service answers a chunk that shows a step reached with the seed
/// of the next step, which the recorder holds until the level needs it: one step ahead, so the
/// level never waits on the network; a step reached before its seed came ends the stream.
/// The frame hears the recorder, copies the frames not yet sent into a pooled buffer and queues it;
/// a worker encodes, links and sends the chunks one after another, so nothing here waits on the
/// network or allocates in a frame that sends nothing. A chunk that does not get through is sent
/// again, the same bytes, a few times over some half a minute (the service takes a chunk it holds
/// already as received); a stream that still cannot go on, or that the service refuses, is broken for
/// good and its run stays an ordinary, unverified one. What the service answers reaches the game
/// on the main thread.
/// </summary>
internal sealed class RunStream : IRunStreamSink
{
    /// <summary>Seconds of frames a chunk holds at most, unless the run pauses or ends sooner.</summary>
    public const double ChunkSeconds = 2.0;

    private static readonly TimeSpan[] RetryWaits = [TimeSpan.FromSeconds(0.5), TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(2),
        TimeSpan.FromSeconds(4), TimeSpan.FromSeconds(8), TimeSpan.FromSeconds(15)];

    private readonly GameEngine engine;
    private readonly ReplayHeader start;
    private readonly byte[] firstLink;
    private readonly Func<byte[], Task<ApiAnswer<ChunkReceipt>>> send;
    private readonly Action<ChunkReceipt> ended;
    private readonly Action<string> broke;
    private readonly CancellationToken lifetime;
    private readonly ConcurrentQueue<Pending> queue = new();
    private readonly SemaphoreSlim queued = new(0);
    private int nextIndex;
    // Chunks queued whose answer has not yet been posted to the main thread.
    private int unanswered;
    private bool wasRunning = true;
    private volatile bool stopped;

    private readonly record struct Pending(int Index, byte[] Frames, int Length, int FrameCount, LevelReseed[] Reseeds, RunClaim? End);

    /// <param name="send">Sends one encoded chunk; called on the worker.</param>
    /// <param name="ended">Hears the service's answer to the last chunk, on the main thread.</param>
    /// <param name="broke">Hears why the stream stopped for good, on the main thread.</param>
    public RunStream(GameEngine engine, ReplayHeader start, string ticket, Func<byte[], Task<ApiAnswer<ChunkReceipt>>> send,
        Action<ChunkReceipt> ended, Action<string> broke, CancellationToken lifetime)
    {
        this.engine = engine;
        this.start = start;
        firstLink = RunChunk.FirstLink(ticket);
        this.send = send;
        this.ended = ended;
        this.broke = broke;
        this.lifetime = lifetime;
        _ = Task.Run(SendAll);
    }

    /// <summary>
    /// True when every chunk queued has had its answer posted to the main thread (or the stream
    /// stopped): a harness stepping the game faster than real time waits for this, as a window's
    /// real frames wait for the network, so the game never outruns its own stream.
    /// </summary>
    internal bool IsCaughtUp => stopped || Volatile.Read(ref unanswered) == 0;

    /// <summary>The finished run's replay, once it is recorded.</summary>
    public Replay? Replay { get; set; }

    public void FrameRecorded()
    {
        var recorder = engine.Recorder;
        bool running = engine.Clock.TimeScale > 0f;
        bool cut = recorder.UnsentSeconds >= ChunkSeconds || (wasRunning && !running) || recorder.UnsentReseeds > 0 || LosesFocus(recorder.CurrentInputs);
        wasRunning = running;
        if (cut && !stopped) Queue(null);
    }

    public void RunFinishing(RunClaim claim)
    {
        if (!stopped) Queue(claim);
    }

    public void RunAbandoned() => Stop();

    public void RevealMissed(int step)
    {
        if (stopped) return;
        Stop();
        broke($"had not sent the seed of step {step} of the shaft when the run reached it");
    }

    /// <summary>Sends nothing more: the run was abandoned, or the game is closing.</summary>
    public void Stop()
    {
        stopped = true;
        queued.Release();
    }

    private static bool LosesFocus(ReadOnlySpan<InputRecord> inputs)
    {
        foreach (var input in inputs)
        {
            if (input.Kind == InputKind.FocusChanged && input.Id == 0) return true;
        }
        return false;
    }

    private void Queue(RunClaim? end)
    {
        var recorder = engine.Recorder;
        int length = recorder.UnsentBytes;
        int frames = recorder.UnsentFrames;
        var buffer = ArrayPool<byte>.Shared.Rent(Math.Max(1, length));
        var reseeds = recorder.TakeUnsent(buffer);
        Interlocked.Increment(ref unanswered);
        queue.Enqueue(new Pending(nextIndex++, buffer, length, frames, reseeds, end));
        queued.Release();
    }

    private async Task SendAll()
    {
        byte[] link = firstLink;
        try
        {
            while (true)
            {
                await queued.WaitAsync(lifetime).ConfigureAwait(false);
                if (stopped || !queue.TryDequeue(out var next)) return;
                byte[] chunk;
                try
                {
                    chunk = RunChunk.Write(next.Index, link, next.Index == 0 ? start : null, next.End, next.Reseeds, next.FrameCount, next.Frames.AsSpan(0, next.Length));
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(next.Frames);
                }
                var answer = await SendWithRetries(chunk).ConfigureAwait(false);
                if (stopped) return;
                if (answer.Value is not { } receipt)
                {
                    string problem = answer.Problem ?? "no answer";
                    stopped = true;
                    engine.Post(() => broke($"chunk {next.Index + 1} {problem}"));
                    return;
                }
                link = RunChunk.Hash(chunk);
                if (receipt.RevealStep > 0) engine.Post(() => Reveal(receipt));
                Interlocked.Decrement(ref unanswered);
                if (next.End is not null)
                {
                    engine.Post(() => ended(receipt));
                    return;
                }
            }
        }
        catch (OperationCanceledException)
        {
            // The game is closing; its run goes unproven.
        }
        finally
        {
            while (queue.TryDequeue(out var left)) ArrayPool<byte>.Shared.Return(left.Frames);
        }
    }

    private void Reveal(ChunkReceipt receipt)
    {
        // A seed that comes after its run ended, or after another run began, is no one's.
        if (engine.Recorder.Stream == this) engine.Recorder.Reveal(receipt.RevealStep, receipt.RevealSeed);
    }

    // A refusal is final; no answer, a failure of the service's own or a request turned away for now is tried again.
    private async Task<ApiAnswer<ChunkReceipt>> SendWithRetries(byte[] chunk)
    {
        var answer = await send(chunk).ConfigureAwait(false);
        foreach (var wait in RetryWaits)
        {
            if (answer.Ok || !(answer.Status is 0 or 429 or >= 500) || stopped) break;
            await Task.Delay(wait, lifetime).ConfigureAwait(false);
            answer = await send(chunk).ConfigureAwait(false);
        }
        return answer;
    }
}
