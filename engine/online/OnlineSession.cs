namespace Plankfall.Engine;

/// <summary>What a sign-in gave: the session, or why there is none, and a note on the device id worth a log line.</summary>
internal readonly record struct SignInResult(SessionGrant? Grant, string? Problem, string? DeviceNote);

/// <summary>
/// The player's session with the service, kept off the main thread. Sessions are short-lived and
/// the game must never see one end: when the service says how long a token lasts, the first request
/// within <see cref="RenewalLead"/> of its end renews the session first, so no report is refused for
/// it; and a request the service still refuses for its token (401) renews the session under the same
/// device id and is sent once more with the new token. Anything else that fails stays failed.
/// Requests running side by side that meet the same stale token renew it once.
/// </summary>
internal sealed class OnlineSession(LeaderboardClient client, string deviceIdPath, TimeProvider clock)
{
    private readonly SemaphoreSlim renewal = new(1, 1);
    private volatile Held? held;
    private string? deviceId;
    private string name = "";

    /// <summary>A session and when to renew it, if the service said how long it lasts.</summary>
    private sealed record Held(SessionGrant Grant, DateTimeOffset? RenewAt);

    public SessionGrant? Grant => held?.Grant;

    /// <summary>
    /// How long before a token's end it is renewed: a minute, so a request sent just before is
    /// answered well before it; a fifth of a lifetime shorter than five minutes.
    /// </summary>
    public static TimeSpan RenewalLead(TimeSpan lifetime) => TimeSpan.FromTicks(Math.Min(TimeSpan.FromMinutes(1).Ticks, lifetime.Ticks / 5));

    private Held Hold(SessionGrant grant) =>
        new(grant, grant.Lifetime is { } lifetime ? clock.GetUtcNow() + lifetime - RenewalLead(lifetime) : null);

    /// <summary>Reads (or makes) the device id and opens a session under <paramref name="playerName"/>.</summary>
    public async Task<SignInResult> SignIn(string playerName)
    {
        await renewal.WaitAsync().ConfigureAwait(false);
        try
        {
            string? note = null;
            if (deviceId is null)
            {
                var device = DeviceIdFile.ReadOrCreate(deviceIdPath, clock.GetUtcNow());
                if (device.Id is null) return new SignInResult(null, device.Problem, device.Note);
                deviceId = device.Id;
                note = device.Note;
            }
            name = playerName;
            var answer = await client.CreateSession(deviceId, name).ConfigureAwait(false);
            if (answer.Ok) held = Hold(answer.Value!);
            return new SignInResult(answer.Value, answer.Problem, note);
        }
        finally
        {
            renewal.Release();
        }
    }

    /// <summary>Sends a request that needs the session's token, renewing the session once if the service says the token is no good.</summary>
    public async Task<ApiAnswer<T>> Authorized<T>(Func<string, Task<ApiAnswer<T>>> send) where T : class
    {
        var used = held;
        if (used is null) return ApiAnswer<T>.Failed(0, "not signed in");
        if (used.RenewAt is { } due && clock.GetUtcNow() >= due)
        {
            // Should the renewal fail, the old token may still be good for the moment: it is tried as it is.
            await Renew(used).ConfigureAwait(false);
            used = held!;
        }
        var answer = await send(used.Grant.Token).ConfigureAwait(false);
        if (!answer.Unauthorized) return answer;
        var renewed = await Renew(used).ConfigureAwait(false);
        if (!renewed.Ok) return ApiAnswer<T>.Failed(renewed.Status, $"refused the session, and a new one {renewed.Problem}");
        return await send(renewed.Value!.Token).ConfigureAwait(false);
    }

    private async Task<ApiAnswer<SessionGrant>> Renew(Held stale)
    {
        await renewal.WaitAsync().ConfigureAwait(false);
        try
        {
            var current = held;
            if (current is not null && !ReferenceEquals(current, stale)) return new ApiAnswer<SessionGrant>(current.Grant, 200, null);
            var answer = await client.CreateSession(deviceId!, name).ConfigureAwait(false);
            if (answer.Ok) held = Hold(answer.Value!);
            return answer;
        }
        finally
        {
            renewal.Release();
        }
    }
}
