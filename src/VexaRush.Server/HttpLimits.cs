using System.Net;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace VexaRush.Server;

/// <summary>
/// What one HTTP client, or all of them, can make the server hold: connections per address and in total, and the
/// time a request head or a slow body may keep one open. Idle, unfinished requests once held the whole process's
/// file limit and took the room service down with it.
/// </summary>
public static class HttpLimits
{
    /// <summary>Least rate a request body must keep after its grace period, bytes per second.</summary>
    public const double MIN_BODY_BYTES_PER_SECOND = 240;

    /// <summary>Largest request head, bytes; no endpoint needs more than a token and a few short headers.</summary>
    public const int MAX_HEAD_BYTES = 16 * 1024;

    /// <summary>Largest request body on any endpoint; each endpoint caps its own far lower.</summary>
    public const long MAX_BODY_BYTES = 1024 * 1024;

    /// <summary>Listens on the HTTP address of <paramref name="config"/> under its limits.</summary>
    public static void Configure(WebApplicationBuilder builder, ServerConfig config)
    {
        var perAddress = new PerAddressConnections(config.MaxHttpConnectionsPerAddress);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            var limits = kestrel.Limits;
            limits.MaxConcurrentConnections = config.MaxHttpConnections;
            limits.MaxConcurrentUpgradedConnections = 0;
            limits.RequestHeadersTimeout = config.HttpHeadTimeout;
            limits.KeepAliveTimeout = config.HttpHeadTimeout * 3;
            limits.MinRequestBodyDataRate = new MinDataRate(MIN_BODY_BYTES_PER_SECOND, config.HttpHeadTimeout);
            limits.MaxRequestHeadersTotalSize = MAX_HEAD_BYTES;
            limits.MaxRequestBodySize = MAX_BODY_BYTES;
            kestrel.Listen(config.HttpBind ?? config.Bind, config.HttpPort, listen =>
            {
                listen.Protocols = HttpProtocols.Http1;
                listen.Use(perAddress.Wrap);
            });
        });
        // Each refused connection would otherwise be a warning: a flood would become a flood of log lines.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel.Connections", LogLevel.Error);
    }

    /// <summary>Counts open connections per remote address; one over the bound is closed before a byte is read.</summary>
    private sealed class PerAddressConnections(int max)
    {
        private readonly Dictionary<IPAddress, int> open = new();

        public ConnectionDelegate Wrap(ConnectionDelegate next) => async connection =>
        {
            var address = (connection.RemoteEndPoint as IPEndPoint)?.Address;
            if (address == null)
            {
                await next(connection);
                return;
            }

            if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
            // Counted and checked in one step, so that connections arriving together cannot all pass the check.
            lock (open)
            {
                var count = open.GetValueOrDefault(address);
                if (count >= max)
                {
                    connection.Abort();
                    return;
                }

                open[address] = count + 1;
            }

            try
            {
                await next(connection);
            }
            finally
            {
                lock (open)
                {
                    if (open[address] <= 1) open.Remove(address);
                    else open[address]--;
                }
            }
        };
    }
}
