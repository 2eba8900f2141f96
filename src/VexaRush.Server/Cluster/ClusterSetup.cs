using System.Net;
using System.Net.Sockets;
using Orleans.Configuration;
using Orleans.Connections.Security;
using VexaRush.Rooms;
using VexaRush.Rooms.Server;

namespace VexaRush.Server.Cluster;

/// <summary>How a server joins others: not at all (one process), as a development cluster on one machine, or
/// through Redis.</summary>
public enum ClusterMode
{
    /// <summary>One process serves everything; no silo runs.</summary>
    None,
    /// <summary>Every process on this machine is one cluster; the first one started is its primary silo.</summary>
    Localhost,
    /// <summary>Membership through a Redis server, for deployments over many machines.</summary>
    Redis,
}

/// <summary>Makes the server process an Orleans silo when the settings ask for a cluster.</summary>
public static class ClusterSetup
{
    /// <summary>The primary silo's port of a localhost cluster.</summary>
    public const int LOCALHOST_PRIMARY_SILO_PORT = 11111;

    /// <summary>Adds the silo and this node's cluster duties, or nothing for <see cref="ClusterMode.None"/>.</summary>
    public static void Add(WebApplicationBuilder builder, ServerConfig config)
    {
        if (config.Cluster == ClusterMode.None)
            return;
        // The same secret signs the players' tokens; read here, before the room server starts, to prove membership.
        var credentials = new ClusterCredentials(ServerSecretStore.LoadOrCreate(config.DataFolder));
        builder.Services.AddSingleton(credentials);
        // Before the silo's own start: a node with another secret stops here, saying so.
        builder.Services.AddSingleton<ClusterSecretCheck>();
        builder.Services.AddHostedService(sp => sp.GetRequiredService<ClusterSecretCheck>());
        builder.Services.AddSingleton<ClusterNode>();
        builder.Services.AddSingleton<IRoomDirectory>(sp => sp.GetRequiredService<ClusterNode>());
        builder.Services.AddHostedService(sp => sp.GetRequiredService<ClusterNode>());
        builder.UseOrleans(silo =>
        {
            silo.Configure<ClusterOptions>(o =>
            {
                o.ClusterId = config.ClusterId;
                o.ServiceId = "vexarush";
            });
            if (config.Cluster == ClusterMode.Localhost)
            {
                silo.UseLocalhostClustering(config.SiloPort, config.GatewayPort,
                    new IPEndPoint(IPAddress.Loopback, config.PrimarySiloPort), "vexarush", config.ClusterId);
            }
            else
            {
                silo.UseRedisClustering(o => o.ConfigurationOptions = StackExchange.Redis.ConfigurationOptions.Parse(config.RedisAddress!));
                silo.Configure<EndpointOptions>(o =>
                {
                    o.SiloPort = config.SiloPort;
                    o.GatewayPort = config.GatewayPort;
                    o.AdvertisedIPAddress = AdvertisedAddress(config);
                });
            }

            // Every silo and gateway connection is TLS, both ends showing a certificate that proves the secret.
            silo.UseTls(credentials.Certificate, tls =>
            {
                tls.RemoteCertificateMode = RemoteCertificateMode.RequireCertificate;
                tls.ClientCertificateMode = RemoteCertificateMode.RequireCertificate;
                tls.RemoteCertificateValidation = (certificate, _, _) => credentials.Accepts(certificate);
                tls.OnAuthenticateAsClient = (_, options) => options.TargetHost = "vexarush-node";
            });

            // A node that dies must be noticed within about the time a player's client takes to give up on it.
            silo.Configure<ClusterMembershipOptions>(o =>
            {
                o.ProbeTimeout = TimeSpan.FromSeconds(1);
                o.NumMissedProbesLimit = 2;
                o.NumVotesForDeathDeclaration = 1;
                o.TableRefreshTimeout = TimeSpan.FromSeconds(2);
                o.IAmAliveTablePublishTimeout = TimeSpan.FromSeconds(5);
            });
        });
    }

    /// <summary>
    /// Fills in the ports of a localhost cluster's node: the first process takes the primary silo port and the
    /// usual room and HTTP ports; a later one, finding the primary port taken, takes free ports for everything it
    /// was not given, so that one command started three times makes three nodes.
    /// </summary>
    public static void ChoosePorts(ServerConfig config)
    {
        if (config.Cluster == ClusterMode.None)
            return;
        if (config.Cluster == ClusterMode.Localhost)
        {
            var primaryFree = config.SiloPort == 0 && PortFree(config.PrimarySiloPort);
            if (primaryFree)
                config.SiloPort = config.PrimarySiloPort;
            else
            {
                if (config.SiloPort == 0) config.SiloPort = FreeTcpPort();
                if (config.UdpPort == RoomClientSettings.DEFAULT_UDP_PORT) config.UdpPort = 0;
                if (config.UdpAlternativePort == RoomClientSettings.DEFAULT_UDP_ALTERNATIVE_PORT) config.UdpAlternativePort = 0;
                if (config.TcpPort == RoomClientSettings.DEFAULT_TCP_PORT) config.TcpPort = 0;
                if (config.HttpPort == ServerConfig.DEFAULT_HTTP_PORT) config.HttpPort = 0;
            }
        }
        else if (config.SiloPort == 0)
            config.SiloPort = FreeTcpPort();

        if (config.GatewayPort == 0)
            config.GatewayPort = FreeTcpPort();
    }

    private static IPAddress AdvertisedAddress(ServerConfig config)
    {
        if (!string.IsNullOrEmpty(config.AdvertiseHost) && IPAddress.TryParse(config.AdvertiseHost, out var advertised))
            return advertised;
        return config.Bind.Equals(IPAddress.Any) || config.Bind.Equals(IPAddress.IPv6Any) ? IPAddress.Loopback : config.Bind;
    }

    private static bool PortFree(int port)
    {
        try
        {
            var probe = new TcpListener(IPAddress.Loopback, port);
            probe.Start();
            probe.Stop();
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>A TCP port on loopback that was free a moment ago.</summary>
    public static int FreeTcpPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
