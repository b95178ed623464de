using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;

namespace Quillmoor.Operator.Relay;

/// <summary>
/// Fair use of the relay endpoint, with ASP.NET Core's rate limiter: a token bucket per client
/// address and one for all clients together. A form past either limit gets 429 with Retry-After
/// before its body is read; the app keeps it in its outbox and sends it again later, so nothing is
/// lost. The texts are not limited.
/// </summary>
public static class RelayRateLimits
{
    public static void AddRelayRateLimits(this IServiceCollection services, RelayLimitOptions limits)
    {
        services.AddRateLimiter(options =>
        {
            var global = PartitionedRateLimiter.Create<HttpContext, string>(context => IsRelay(context)
                ? RateLimitPartition.GetTokenBucketLimiter("all", _ => new TokenBucketRateLimiterOptions
                {
                    TokenLimit = limits.GlobalBurst,
                    TokensPerPeriod = limits.GlobalPerSecond,
                    ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                    QueueLimit = 0,
                    AutoReplenishment = true,
                })
                : RateLimitPartition.GetNoLimiter(""));
            var perClient = PartitionedRateLimiter.Create<HttpContext, string>(context => IsRelay(context)
                ? RateLimitPartition.GetTokenBucketLimiter(ClientAddress(context), _ => PerClient(limits))
                : RateLimitPartition.GetNoLimiter(""));
            // The client's own bucket first: a client over its limit does not use up the global one.
            options.GlobalLimiter = PartitionedRateLimiter.CreateChained(perClient, global);
            options.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            options.OnRejected = (rejected, cancel) =>
            {
                var response = rejected.HttpContext.Response;
                var wait = rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter) ? retryAfter : TimeSpan.FromSeconds(1);
                var seconds = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds));
                response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
                response.ContentType = "text/plain; charset=utf-8";
                rejected.HttpContext.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(MailRelay))
                    .RequestOverRateLimit(rejected.HttpContext.Connection.RemoteIpAddress);
                return new ValueTask(response.WriteAsync($"too many requests; try again in {seconds} s\n", cancel));
            };
        });
    }

    private static TokenBucketRateLimiterOptions PerClient(RelayLimitOptions limits)
    {
        // Whole tokens at the set rate a minute: one token every 60 / rate seconds.
        var period = TimeSpan.FromSeconds(60.0 / limits.PerClientPerMinute);
        return new TokenBucketRateLimiterOptions
        {
            TokenLimit = limits.PerClientBurst,
            TokensPerPeriod = 1,
            ReplenishmentPeriod = period < TimeSpan.FromMilliseconds(1) ? TimeSpan.FromMilliseconds(1) : period,
            QueueLimit = 0,
            AutoReplenishment = true,
        };
    }

    private static bool IsRelay(HttpContext context) =>
        HttpMethods.IsPost(context.Request.Method) && context.Request.Path.Equals(MailRelay.Path, StringComparison.OrdinalIgnoreCase);

    /// <summary>The client's address as the service sees it: the peer, or the forwarded address from a trusted proxy.</summary>
    public static string ClientAddress(HttpContext context) => ClientAddress(context.Connection.RemoteIpAddress);

    /// <summary>The key under which <paramref name="address"/> is limited: the address itself, or for IPv6 its /64.</summary>
    public static string ClientAddress(System.Net.IPAddress? address)
    {
        if (address is null)
        {
            return "";
        }

        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }

        // One IPv6 client usually holds a whole /64; limiting single addresses would let it pick new ones.
        if (address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 && !System.Net.IPAddress.IsLoopback(address))
        {
            var bytes = address.GetAddressBytes();
            Array.Clear(bytes, 8, 8);
            return new System.Net.IPAddress(bytes) + "/64";
        }

        return address.ToString();
    }
}
