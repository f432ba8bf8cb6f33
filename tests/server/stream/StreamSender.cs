using System.Buffers.Text;
using System.Net.Http.Headers;
using System.Text;
using Microsoft.Extensions.DependencyInjection;
using Plankfall.Engine;
using Plankfall.Server.Streams;

namespace Plankfall.Server.Tests.Streams;

/// <summary>Sends a run's chunks as its game would, moving the service's clocks on by each chunk's frames first, so the run arrives as fast as it was played.</summary>
public static class StreamSender
{
    /// <summary>
    /// Has the next run of <paramref name="engine"/> revealed step by step as the service reveals
    /// <paramref name="ticket"/>'s shaft, every step's seed at hand before it is reached, as a game
    /// whose stream answers arrive in time has them.
    /// </summary>
    public static void RevealAsTheServiceWould(GameEngine engine, Api.ServiceHost host, string ticket)
    {
        var reveals = host.Services.GetRequiredService<ShaftReveals>();
        string player = Encoding.UTF8.GetString(Base64Url.DecodeFromChars(ticket.AsSpan(0, ticket.IndexOf('.')))).Split('\n')[1];
        var granted = host.Services.GetRequiredService<Runs.RunTickets>().Validate(ticket, player, out string? problem) ?? throw new ArgumentException(problem, nameof(ticket));
        bool first = true;
        engine.Recorder.RunStarted += _ =>
        {
            if (!first) return;
            first = false;
            engine.Recorder.RevealShaft();
            for (int step = 1; step <= 1000; step++) engine.Recorder.Reveal(step, reveals.SeedOf(granted, step));
        };
    }

    public static Task<HttpResponseMessage> SendAsync(HttpClient client, string ticket, byte[] chunk)
    {
        var content = new ByteArrayContent(chunk);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        var request = new HttpRequestMessage(HttpMethod.Post, "/v1/runs/stream") { Content = content };
        request.Headers.Add("Run-Ticket", ticket);
        return client.SendAsync(request);
    }

    /// <summary>
    /// Streams <paramref name="chunks"/> in turn, chunk i through <paramref name="via"/>(i), at
    /// <paramref name="pace"/> times real time against <paramref name="clocks"/>; returns the first
    /// answer that is not a success, or the last one.
    /// </summary>
    public static async Task<HttpResponseMessage> StreamAsync(IReadOnlyList<(byte[] Chunk, double Seconds)> chunks, string ticket,
        Func<int, HttpClient> via, IReadOnlyList<Api.ServiceHost> clocks, double pace = 1)
    {
        HttpResponseMessage? reply = null;
        for (int i = 0; i < chunks.Count; i++)
        {
            foreach (var host in clocks) host.Clock.Advance(TimeSpan.FromSeconds(chunks[i].Seconds / pace));
            reply = await SendAsync(via(i), ticket, chunks[i].Chunk);
            if (!reply.IsSuccessStatusCode) return reply;
        }
        return reply!;
    }

    public static Task<HttpResponseMessage> StreamAsync(Api.ServiceHost host, HttpClient client, string ticket, Replay replay, double pace = 1) =>
        StreamAsync(RunChunk.Split(replay, ticket, 2.0), ticket, _ => client, [host], pace);
}
