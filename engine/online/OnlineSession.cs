namespace Plankfall.Engine;

/// <summary>What a sign-in gave: the session, or why there is none, and a note on the device id worth a log line.</summary>
internal readonly record struct SignInResult(SessionGrant? Grant, string? Problem, string? DeviceNote);

/// <summary>
/// The player's session with the service, kept off the main thread. Sessions are short-lived and
/// the game must never see one end, so a request the service refuses for its token (401) renews the
/// session under the same device id and is sent once more with the new token; anything else that
/// fails stays failed. Requests running side by side that meet the same stale token renew it once.
/// </summary>
internal sealed class OnlineSession(LeaderboardClient client, string deviceIdPath, TimeProvider clock)
{
    private readonly SemaphoreSlim renewal = new(1, 1);
    private volatile SessionGrant? grant;
    private string? deviceId;
    private string name = "";

    public SessionGrant? Grant => grant;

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
            if (answer.Ok) grant = answer.Value;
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
        var used = grant;
        if (used is null) return ApiAnswer<T>.Failed(0, "not signed in");
        var answer = await send(used.Token).ConfigureAwait(false);
        if (!answer.Unauthorized) return answer;
        var renewed = await Renew(used).ConfigureAwait(false);
        if (!renewed.Ok) return ApiAnswer<T>.Failed(renewed.Status, $"refused the session, and a new one {renewed.Problem}");
        return await send(renewed.Value!.Token).ConfigureAwait(false);
    }

    private async Task<ApiAnswer<SessionGrant>> Renew(SessionGrant stale)
    {
        await renewal.WaitAsync().ConfigureAwait(false);
        try
        {
            var current = grant;
            if (current is not null && !ReferenceEquals(current, stale)) return new ApiAnswer<SessionGrant>(current, 200, null);
            var answer = await client.CreateSession(deviceId!, name).ConfigureAwait(false);
            if (answer.Ok) grant = answer.Value;
            return answer;
        }
        finally
        {
            renewal.Release();
        }
    }
}
