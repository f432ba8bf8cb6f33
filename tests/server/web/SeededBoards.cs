using System.Net;
using System.Net.Http.Json;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Plankfall.Server.Tests.Api;

namespace Plankfall.Server.Tests.Web;

/// <summary>
/// A service whose boards hold a little of everything the pages show: players on three days (a
/// week ago, yesterday, today), verified runs with replays, and two players whose names are HTML.
/// Today is Friday 1 January 2027; the week began on Monday 28 December.
/// </summary>
public sealed class SeededBoards : IDisposable
{
    public const string ScriptName = "<script>y=1</script>";
    public const string ImageName = "<img src=x onerror=x=1>";
    public static readonly string[] VerifiedNames = ["Ana", "Anton", "Bea", "Cy"];
    public const int LastWeek = 40, Yesterday = 40, Today = 40;

    public ServiceHost Host { get; }

    /// <summary>The address the service listens on, when it was started on a port of its own.</summary>
    public Uri? Address { get; }

    public Dictionary<string, string> PlayerIds { get; } = [];

    /// <summary>What each verified player's run scored, reached and collected, as the replay proved it.</summary>
    public Dictionary<string, (long Score, long Tenths, long Coins)> Verified { get; } = [];

    private SeededBoards(ServiceHost host, Uri? address)
    {
        Host = host;
        Address = address;
    }

    /// <param name="listen">On a port of loopback, for a browser; otherwise in memory.</param>
    public static async Task<SeededBoards> StartAsync(string backend, bool listen = false)
    {
        var host = listen ? new ServiceHost(backend, ("urls", "http://127.0.0.1:0")) : new ServiceHost(backend);
        Uri? address = null;
        if (listen)
        {
            host.UseKestrel();
            host.StartServer();
            address = new Uri(host.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
        }
        var seeded = new SeededBoards(host, address);
        try
        {
            await seeded.SeedAsync();
        }
        catch
        {
            seeded.Dispose();
            throw;
        }
        return seeded;
    }

    private async Task SeedAsync()
    {
        // The host's clock starts on Thursday 24 December 2026 at noon.
        for (int i = 1; i <= LastWeek; i++) await ReportAsync($"Player {i:D3}", 100 * i, 10 * i);
        Host.Clock.Advance(TimeSpan.FromDays(7));
        for (int i = LastWeek + 1; i <= LastWeek + Yesterday; i++) await ReportAsync($"Player {i:D3}", 100 * i, 10 * i);
        Host.Clock.Advance(TimeSpan.FromDays(1));
        for (int i = LastWeek + Yesterday + 1; i <= LastWeek + Yesterday + Today; i++) await ReportAsync($"Player {i:D3}", 100 * i, 10 * i);
        // High enough to stand on the first page of every board, and low enough to be listed as
        // unticketed reports are before any run is verified.
        await ReportAsync(ScriptName, 100_000, 40_000);
        await ReportAsync(ImageName, 90_000, 39_000);
        foreach (string name in VerifiedNames)
        {
            var (client, playerId, _) = await Host.SignInAsync("device-" + name, name);
            PlayerIds[name] = playerId;
            for (int attempt = 1; !Verified.ContainsKey(name); attempt++)
            {
                var run = await RunTests.PlayTicketedRunAsync(Host, client);
                var (score, tenths) = (run.Replay.Header.Score, run.Replay.Header.DistanceTenths);
                Expect(await RunTests.ReportAsync(client, Host.ScoreBoard, score, run.Ticket));
                Expect(await RunTests.ReportAsync(client, Host.DistanceBoard, tenths, run.Ticket));
                var upload = await RunTests.StreamAsync(Host, client, run.Ticket, run.Replay);
                // Whether every run the game records plays again the same is the run tests' to prove;
                // these pages need verified runs, so a run of an unlucky seed gives way to the next ticket's.
                if (upload.StatusCode == HttpStatusCode.UnprocessableEntity && attempt < 3) continue;
                Expect(upload);
                Verified[name] = (score, tenths, run.Replay.Header.Coins);
            }
        }
    }

    private async Task ReportAsync(string name, long score, long tenths)
    {
        var (client, playerId, _) = await Host.SignInAsync("device-" + PlayerIds.Count, name);
        PlayerIds[name] = playerId;
        Expect(await client.PostAsJsonAsync($"/v1/boards/{Host.ScoreBoard}/scores", new { value = score }));
        Expect(await client.PostAsJsonAsync($"/v1/boards/{Host.DistanceBoard}/scores", new { value = tenths }));
    }

    private static void Expect(HttpResponseMessage reply)
    {
        if (reply.StatusCode != HttpStatusCode.OK)
            throw new InvalidOperationException($"seeding the boards: {(int)reply.StatusCode} {reply.Content.ReadAsStringAsync().Result}");
    }

    public void Dispose() => Host.Dispose();
}
