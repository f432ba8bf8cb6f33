using Plankfall.Contract;
using Plankfall.Engine;
using Plankfall.Game;
using Plankfall.Server.Api;
using Plankfall.Server.Auth;
using Plankfall.Server.Boards;
using Plankfall.Server.Runs;
using Plankfall.Server.Store;
using Plankfall.Server.Web;

namespace Plankfall.Server.Streams;

/// <summary>
/// Runs streamed as they are played: each chunk in its turn, linked to the one before it and to the
/// ticket, and paced against the time it arrived; the last one's run is assembled from what the
/// service received, played again with the game's own code and, when it proves what it claims,
/// ranked on the verified boards as played live. A chunk the service holds already is answered as
/// before, so a client may send one again whenever it heard no answer. A stream that breaks the
/// pace or does not prove its run is refused for good with the reason, kept with the stream.
/// Each answer carries the seed of the step of the shaft after the deepest the stream has reached
/// (see <see cref="ShaftReveals"/>); a chunk whose run reseeds its level with any other seed, or
/// at a step not yet revealed to it, was not played on this stream and is refused.
/// </summary>
public static class StreamRoutes
{
    public static void Map(WebApplication app)
    {
        app.MapPost("/v1/runs/stream", TakeChunk).RequireRateLimiting(ServerApp.StreamPolicy);
        ReviewRoutes.Map(app);
    }

    private static async Task<IResult> TakeChunk(HttpRequest request, TokenService tokens, RunTickets tickets, RunLedger ledger,
        ILeaderboardStore boardStore, BoardCatalog boards, ReplayChecks checks, ShaftReveals reveals, TimeProvider clock,
        ILoggerFactory logs, ServerSettings settings, CancellationToken ct)
    {
        if (Routes.SignedInRun(request, tokens, tickets, out var session, out var ticket) is { } notSignedIn) return notSignedIn;
        string ticketText = request.Headers[RunRoutes.TicketHeader]!;
        if (boardStore is not IRunStreamStore store) return Routes.Error("this service's store keeps no streamed runs", 503);
        if (await Routes.ReadBodyAsync(request, RunChunk.MaxBytes, ct) is not { } body) return Routes.TooLarge(RunChunk.MaxBytes);
        byte[] bytes = body.ToArray();
        RunChunk chunk;
        try { chunk = RunChunk.Read(bytes); }
        catch (ReplayFormatException e) { return Routes.BadRequest($"the chunk cannot be read: {e.Message}"); }

        var log = logs.CreateLogger("Plankfall.Server.Streams");
        var key = ledger.KeyOf(ticket);
        var now = clock.GetUtcNow();
        var stream = new StreamPlace(store, key, log, session.PlayerId);
        try
        {
            int from = Math.Max(0, chunk.Index - 1);
            var held = (await store.StreamRecordsAsync(key, from, ct)).Select(StreamRecord.Decode).ToList();
            var before = chunk.Index > 0 && held.Count > 0 ? held[0] : null;
            if (chunk.Index > 0 && held.Count == 0)
            {
                // Behind a gap: the whole stream says how far it got, or why it was refused.
                from = 0;
                held = (await store.StreamRecordsAsync(key, 0, ct)).Select(StreamRecord.Decode).ToList();
            }
            if (held.LastOrDefault(r => r.Kind == StreamRecordKind.Refused) is { } refused) return Refusal(refused);
            int count = from + held.Count;
            if (chunk.Index < count)
            {
                var kept = held[chunk.Index - from];
                var after = held.ElementAtOrDefault(chunk.Index - from + 1);
                // A last chunk sent again whose run was never proven (the service failed on the way) is proven now.
                if (chunk.End is not null && after is null && kept.Kind == StreamRecordKind.Chunk && kept.Payload.AsSpan().SequenceEqual(bytes))
                    return await ProveAsync(stream, ticket, session.PlayerId, session.Name, kept, chunk.Index, ledger, boardStore, boards, checks, reveals, clock, ReviewRoutes.Holds(settings, boardStore), ct);
                return Again(chunk, bytes, kept, after, ticket, reveals);
            }
            if (chunk.Index > count) return Routes.Error($"chunk {count} of this stream is missing; it goes first", 409);

            byte[] link = before is null ? RunChunk.FirstLink(ticketText) : RunChunk.Hash(before.Payload);
            if (!chunk.PreviousHash.AsSpan().SequenceEqual(link))
                return Routes.Error(before is null
                    ? "the chunk does not begin a stream of this ticket"
                    : $"the chunk does not follow chunk {chunk.Index - 1} of this stream", 422);
            if (chunk.Start is { } start)
            {
                if (start.Seed != ticket.Seed) return Unprocessable($"the run plays seed {start.Seed}, the ticket gave seed {ticket.Seed}");
                if (start.BuildId != ticket.Build) return Unprocessable($"the run is played by build {start.BuildId}, the ticket is for build {ticket.Build}");
            }
            double through = (before?.SecondsThrough ?? 0) + chunk.Seconds;
            int frames = (before?.FramesThrough ?? 0) + chunk.FrameCount;
            int reached = chunk.Reseeds.Count > 0 ? chunk.Reseeds[^1].Step : before?.StepReached ?? 0;
            var record = before is null
                ? new StreamRecord(StreamRecordKind.Chunk, now, through, now, through, frames, reached, bytes)
                : before with { Kind = StreamRecordKind.Chunk, Arrived = now, SecondsThrough = through, FramesThrough = frames, StepReached = reached, Payload = bytes };
            if (StreamPace.Breach(before, through, now, ticket) is string breach) return await stream.RefuseAsync(chunk.Index, record, breach);
            if (Unrevealed(chunk, before, ticket, reveals) is string unrevealed) return await stream.RefuseAsync(chunk.Index, record, unrevealed);
            if (!await store.AppendStreamRecordAsync(key, chunk.Index, record.Encode(), ct))
                return Routes.Error($"another request took chunk {chunk.Index} of this stream at the same moment", 409);
            if (chunk.End is null) return Results.Json(Reply(chunk.Index, reached, ticket, reveals), ApiJson.Wire.ChunkReply);
            return await ProveAsync(stream, ticket, session.PlayerId, session.Name, record, chunk.Index, ledger, boardStore, boards, checks, reveals, clock, ReviewRoutes.Holds(settings, boardStore), ct);
        }
        catch (Exception e) when (e is StoreUnavailableException or IOException or UnauthorizedAccessException)
        {
            log.LogError("Streams: a chunk of {PlayerId}'s run could not be taken: {Message}", session.PlayerId, e.Message);
            return Routes.Error("the chunk could not be kept right now; send it again", 503);
        }
    }

    private static ChunkReply Reply(int index, int reached, RunTicket ticket, ShaftReveals reveals) =>
        new(index + 1, new RevealReply(reached + 1, reveals.SeedOf(ticket, reached + 1)));

    /// <summary>
    /// Why the chunk's reseeds of the level were not played on this stream, or null: a step's seed is
    /// sent in answer to the chunk that reached the step before, so a chunk can reseed only the step
    /// after the deepest one its stream had reached before it, and only with that step's seed.
    /// </summary>
    private static string? Unrevealed(RunChunk chunk, StreamRecord? before, RunTicket ticket, ShaftReveals reveals)
    {
        int revealed = before is null ? 0 : before.StepReached + 1;
        foreach (var reseed in chunk.Reseeds)
        {
            if (reseed.Step > revealed)
                return $"the run reseeds step {reseed.Step} of its shaft before the service revealed it: it was not played on this stream";
            if (reseed.Seed != reveals.SeedOf(ticket, reseed.Step))
                return $"the run's shaft from step {reseed.Step} is not the one the service revealed to it: it was played without its stream";
            revealed = reseed.Step;
        }
        return null;
    }

    /// <summary>A chunk the stream holds already: the same bytes are answered as they were; other bytes are refused.</summary>
    private static IResult Again(RunChunk chunk, byte[] bytes, StreamRecord held, StreamRecord? after, RunTicket ticket, ShaftReveals reveals)
    {
        if (held.Kind != StreamRecordKind.Chunk || !held.Payload.AsSpan().SequenceEqual(bytes))
            return Routes.Error($"chunk {chunk.Index} of this stream came already, and was another", 409);
        if (chunk.End is null) return Results.Json(Reply(chunk.Index, held.StepReached, ticket, reveals), ApiJson.Wire.ChunkReply);
        return Results.Bytes(after!.Payload, "application/json");
    }

    private static async Task<IResult> ProveAsync(StreamPlace stream, RunTicket ticket, string playerId, string name, StreamRecord last, int lastIndex,
        RunLedger ledger, ILeaderboardStore boardStore, BoardCatalog boards, ReplayChecks checks, ShaftReveals reveals, TimeProvider clock, bool holdForReview,
        CancellationToken ct)
    {
        Replay replay;
        try
        {
            var records = await stream.Store.StreamRecordsAsync(stream.Key, 0, ct);
            replay = RunChunk.Assemble([.. records.Take(lastIndex + 1).Select(r => RunChunk.Read(StreamRecord.Decode(r).Payload))], shaftRevealed: true);
        }
        catch (ReplayFormatException e)
        {
            return await stream.RefuseAsync(lastIndex + 1, last, $"the streamed run cannot be assembled: {e.Message}");
        }
        if (ReplayChecks.Mismatch(replay, ticket, clock.GetUtcNow()) is string mismatch) return await stream.RefuseAsync(lastIndex + 1, last, mismatch);
        if (ReplayVerifier.WhyNotVerifiableHere(replay.Header) is string why) return await stream.RefuseAsync(lastIndex + 1, last, why);

        var submitted = await ledger.TryTakeReplayAsync(ticket, ct);
        if (submitted is null) return Routes.Error("this run is being proven; send its last chunk again in a moment", 503);
        try
        {
            var (result, trace, running, review) = await checks.OnVerifierAsync(() => LiveRun.Verify(replay), ct);
            string? refusal = !result.Verified ? $"the streamed run does not verify: {result.Reason}" : StreamPace.PausedTooLong(last, running);
            // A run proves values only on the boards of the speed it was played at.
            int speed = LiveRun.SpeedOf(replay);
            var proven = ticket.Boards.Select(boards.Find).OfType<Board>().Where(board => board.SpeedPercent == speed)
                .Select(board => (Board: board, Value: board.Measure == RunMeasure.Score ? result.Score : (long)Math.Round(result.Distance * 10)))
                .ToList();
            foreach (var (board, value) in proven)
            {
                if (refusal is null && submitted.TryGetValue(board.Id, out long claimed) && claimed != value)
                    refusal = $"the report to {board.Id} was {claimed}, the streamed run reproduces {value}";
            }
            if (refusal is not null)
            {
                await ledger.ReleaseReplayAsync(ticket);
                return await stream.RefuseAsync(lastIndex + 1, last, refusal);
            }
            byte[] file = ReplayFormat.Write(replay);
            // Drawn now, from the re-run that proved it: a later build of the service could not play this replay again.
            byte[] picture = System.Text.Encoding.UTF8.GetBytes(RunPicture.Svg(trace));
            string? unlike = review.Outside is { } outside ? $"{outside} ({review.Mode} play)" : null;
            bool held = unlike is not null && holdForReview;
            if (held)
            {
                var run = new HeldRun(playerId, name, clock.GetUtcNow(), unlike!, result.Score, [.. proven.Select(p => (p.Board.Id, p.Value))], file, picture);
                await ((IRunReviewStore)boardStore).HoldForReviewAsync(ticket.Id, run.Encode(), run.Mark, ct);
                stream.Log.LogWarning("Streams: {PlayerId}'s run of {Score} points was not played as a person plays, and is held for review: {Why}", playerId, result.Score, unlike);
            }
            else
            {
                foreach (var (board, value) in proven) await boardStore.SubmitProvenAsync(boards.Verified(board), playerId, name, value, clock.GetUtcNow(), file, picture, ct);
                if (unlike is not null)
                    stream.Log.LogWarning("Streams: {PlayerId}'s run of {Score} points was not played as a person plays: {Why}", playerId, result.Score, unlike);
            }
            var verdict = new ChunkReply(lastIndex + 1, null, !held, true, result.Score, result.Distance, result.Coins, held ? true : null);
            byte[] json = System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(verdict, ApiJson.Wire.ChunkReply);
            // The verdict is kept for a client that did not hear it; a stream proven but not so noted is still proven.
            try { await stream.Store.AppendStreamRecordAsync(stream.Key, lastIndex + 1, last.Then(StreamRecordKind.Verdict, clock.GetUtcNow(), json).Encode(), ct); }
            catch (StoreUnavailableException e) { stream.Log.LogWarning("Streams: the verdict on {PlayerId}'s run was not kept: {Message}", playerId, e.Message); }
            stream.Log.LogInformation("Streams: {PlayerId}'s run streamed as it was played proves {Score} points, its shaft revealed to step {Step}",
                playerId, result.Score, last.StepReached);
            return Results.Bytes(json, "application/json");
        }
        catch (Exception e) when (e is StoreUnavailableException or IOException or UnauthorizedAccessException or OperationCanceledException)
        {
            // The service's own failure: the player may send the last chunk again.
            await ledger.ReleaseReplayAsync(ticket);
            stream.Log.LogError("Streams: the run of {PlayerId} could not be proven: {Message}", playerId, e.Message);
            return Routes.Error("the run could not be proven right now; send its last chunk again", 503);
        }
    }

    private static IResult Refusal(StreamRecord refused) =>
        Unprocessable($"the stream was refused: {System.Text.Encoding.UTF8.GetString(refused.Payload)}");

    private static IResult Unprocessable(string reason) => Routes.Error(reason, 422);

    /// <summary>One stream's place in the store, and how a refusal is kept there.</summary>
    private sealed class StreamPlace(IRunStreamStore store, TicketKey key, ILogger log, string playerId)
    {
        public IRunStreamStore Store => store;
        public TicketKey Key => key;
        public ILogger Log => log;

        public async Task<IResult> RefuseAsync(int index, StreamRecord at, string reason)
        {
            log.LogWarning("Streams: the run of {PlayerId} is refused: {Reason}", playerId, reason);
            // Kept so that the stream takes nothing more; should it not be kept, the same chunk is refused again.
            try { await store.AppendStreamRecordAsync(key, index, at.Then(StreamRecordKind.Refused, at.Arrived, System.Text.Encoding.UTF8.GetBytes(reason)).Encode()); }
            catch (StoreUnavailableException e) { log.LogWarning("Streams: the refusal of {PlayerId}'s run was not kept: {Message}", playerId, e.Message); }
            return Unprocessable(reason);
        }
    }
}
