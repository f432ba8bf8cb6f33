using System.Threading.RateLimiting;

namespace Plankfall.Server;

/// <summary>
/// Sign-ins per device id and minute. The address limit is the rate limiter's, taken before the body
/// is read; this one needs the device id, so the sign-in route asks it once the body is read.
/// </summary>
public sealed class SignInLimits(int perDevicePerMinute) : IDisposable
{
    private readonly PartitionedRateLimiter<string> perDevice = PartitionedRateLimiter.Create<string, string>(device =>
        RateLimitPartition.GetFixedWindowLimiter(device, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = perDevicePerMinute,
            Window = TimeSpan.FromMinutes(1),
            QueueLimit = 0,
            AutoReplenishment = true,
        }));

    /// <summary>Null when <paramref name="deviceId"/> may sign in now, else the 429 that says when it may.</summary>
    public IResult? Refusal(HttpResponse response, string deviceId)
    {
        using var lease = perDevice.AttemptAcquire(deviceId);
        if (lease.IsAcquired) return null;
        int seconds = lease.TryGetMetadata(MetadataName.RetryAfter, out var retry) ? Math.Max(1, (int)Math.Ceiling(retry.TotalSeconds)) : 60;
        response.Headers.RetryAfter = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Api.Routes.Error($"too many sign-ins from this device; try again in {seconds} s", StatusCodes.Status429TooManyRequests);
    }

    public void Dispose() => perDevice.Dispose();
}
