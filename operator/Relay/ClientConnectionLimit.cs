using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Connections;

namespace Quillmoor.Operator.Relay;

/// <summary>
/// Caps the connections one client address holds open at once, so that a single address cannot
/// take every connection the server allows and shut the other clients out. A connection past the
/// cap is closed as soon as it is accepted, before a byte of it is read; the address's open
/// connections are served as usual. The addresses of trusted proxies are not capped: all their
/// clients arrive through them. An IPv6 client counts by its /64, as for the rate limits.
/// </summary>
public sealed class ClientConnectionLimit(long limit, IEnumerable<IPAddress> uncapped, ILoggerFactory loggers)
{
    private readonly ConcurrentDictionary<string, long> open = new(StringComparer.Ordinal);
    private readonly HashSet<IPAddress> uncapped = [.. uncapped.Select(Normal)];
    private readonly ILogger log = loggers.CreateLogger<ClientConnectionLimit>();

    /// <summary>Kestrel's connection middleware: put before everything else an endpoint runs, TLS included.</summary>
    public ConnectionDelegate Wrap(ConnectionDelegate next) => async connection =>
    {
        var address = (connection.RemoteEndPoint as IPEndPoint)?.Address;
        if (address is null || uncapped.Contains(Normal(address)))
        {
            await next(connection);
            return;
        }

        var client = RelayRateLimits.ClientAddress(address);
        if (!TryOpen(client))
        {
            log.ConnectionOverClientLimit(client, limit);
            return;
        }

        try
        {
            await next(connection);
        }
        finally
        {
            Close(client);
        }
    };

    /// <summary>Counts a new connection of <paramref name="client"/>; false when it already holds the limit.</summary>
    private bool TryOpen(string client)
    {
        while (true)
        {
            if (open.TryGetValue(client, out var count))
            {
                if (count >= limit)
                {
                    return false;
                }

                if (open.TryUpdate(client, count + 1, count))
                {
                    return true;
                }
            }
            else if (open.TryAdd(client, 1))
            {
                return true;
            }
        }
    }

    /// <summary>Counts a closed connection; an address with none left is forgotten, so that many addresses do not pile up.</summary>
    private void Close(string client)
    {
        while (true)
        {
            var count = open[client];
            if (count == 1 ? open.TryRemove(KeyValuePair.Create(client, 1L)) : open.TryUpdate(client, count - 1, count))
            {
                return;
            }
        }
    }

    private static IPAddress Normal(IPAddress address) => address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;
}
