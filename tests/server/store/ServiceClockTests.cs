using System.Net.Http.Json;
using System.Text.Json;
using Plankfall.Server.Tests.Api;

namespace Plankfall.Server.Tests.Store;

/// <summary>
/// The service's clock names the periods; the store must keep what it names for its period however far that clock is
/// from the store's own (Redis counts key lives on its clock, SQLite prunes by the service's).
/// </summary>
public sealed class ServiceClockTests
{
    public static TheoryData<string, int> Offsets()
    {
        var data = new TheoryData<string, int>();
        foreach (string backend in Backends.Both)
            foreach (int days in new[] { -365, 365 }) data.Add(backend, days);
        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(Offsets))]
    public async Task Every_periods_board_is_readable_with_the_service_clock_a_year_away_from_the_stores(string backend, int daysAhead)
    {
        await Backends.SkipUnlessAvailableAsync(backend);
        using var host = new ServiceHost(backend);
        // Just after a Monday's midnight, so six days later is the same week and another day.
        var away = DateTimeOffset.UtcNow.AddDays(daysAhead);
        var monday = new DateTimeOffset(away.UtcDateTime.Date.AddDays(-(((int)away.DayOfWeek + 6) % 7)), TimeSpan.Zero).AddMinutes(30);
        host.Clock.AdjustTime(monday);
        var (ana, anaId, _) = await host.SignInAsync("device-ana", "Ana");
        var submitted = await ana.PostAsJsonAsync($"/v1/boards/{host.ScoreBoard}/scores", new { value = 500 });
        Assert.True(submitted.IsSuccessStatusCode, await submitted.Content.ReadAsStringAsync());

        foreach (var (period, daysLater, kept) in new[] { ("day", 0, true), ("week", 0, true), ("all", 0, true), ("week", 6, true), ("day", 6, false), ("all", 6, true) })
        {
            host.Clock.AdjustTime(monday.AddDays(daysLater));
            var top = await ana.GetFromJsonAsync<JsonElement>($"/v1/boards/{host.ScoreBoard}/top?period={period}&verified=false");
            var entries = top.GetProperty("entries").EnumerateArray().Select(e => (e.GetProperty("playerId").GetString(), e.GetProperty("value").GetInt64()));
            Assert.Equal(kept ? [(anaId, 500L)] : [], entries);
        }
    }
}
