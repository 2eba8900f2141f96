using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;

namespace VexaRush.Server.Cluster;

/// <summary>A node would join a cluster whose nodes sign with another secret; the fingerprints say which.</summary>
public sealed class ClusterSecretMismatchException(string message) : Exception(message);

/// <summary>
/// A node with another secret would be refused by every member, and is better stopped at once with one line that
/// says why than left trying to join for minutes. Before the silo of a localhost cluster's later node starts, this
/// asks the primary silo for its certificate and compares the secret fingerprint in it with this node's own. A Redis
/// cluster's members are found by the silo itself as it joins: a member that shows another fingerprint before this
/// node has started stops it (<see cref="Refusal"/> says why); once started, a node only logs such peers, so a
/// newcomer with another secret never takes a running member down. Only fingerprints are compared, never the secret.
/// </summary>
public sealed class ClusterSecretCheck(ServerConfig config, ClusterCredentials credentials, IHostApplicationLifetime lifetime) : IHostedService
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);

    /// <summary>Why this node stopped before it joined the cluster, or none.</summary>
    public ClusterSecretMismatchException? Refusal { get; private set; }

    public async Task StartAsync(CancellationToken cancellationToken)
    {
        if (config.Cluster == ClusterMode.Redis)
        {
            _ = StopOnOtherSecretWhileJoining();
            return;
        }

        if (config.Cluster != ClusterMode.Localhost || config.SiloPort == config.PrimarySiloPort)
            return;
        var primary = new IPEndPoint(IPAddress.Loopback, config.PrimarySiloPort);
        var theirs = await FingerprintAt(primary, credentials, cancellationToken).ConfigureAwait(false);
        if (theirs != null && theirs != credentials.Fingerprint)
            throw new ClusterSecretMismatchException(
                $"the cluster at {primary} signs with another secret (its fingerprint {theirs}, this node's {credentials.Fingerprint}); give every node the same {Rooms.Server.ServerSecretStore.FILE_NAME} in its --data folder");
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    private async Task StopOnOtherSecretWhileJoining()
    {
        var started = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var _ = lifetime.ApplicationStarted.Register(() => started.TrySetResult());
        using var __ = lifetime.ApplicationStopping.Register(() => started.TrySetResult());
        if (await Task.WhenAny(credentials.OtherSecretSeen, started.Task).ConfigureAwait(false) != credentials.OtherSecretSeen
            || lifetime.ApplicationStarted.IsCancellationRequested)
            return;
        Refusal = new ClusterSecretMismatchException(
            $"the cluster in Redis at {config.RedisAddress} signs with another secret (its fingerprint {await credentials.OtherSecretSeen.ConfigureAwait(false)}, this node's {credentials.Fingerprint}); give every node the same {Rooms.Server.ServerSecretStore.FILE_NAME} in its --data folder");
        lifetime.StopApplication();
    }

    /// <summary>The secret fingerprint the silo at <paramref name="silo"/> shows, or none when it shows none or
    /// cannot be reached in a few seconds (then the join itself finds out).</summary>
    public static async Task<string?> FingerprintAt(IPEndPoint silo, ClusterCredentials credentials, CancellationToken cancellationToken)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        limit.CancelAfter(Patience);
        using var tcp = new TcpClient(silo.AddressFamily);
        string? shown = null;
        try
        {
            await tcp.ConnectAsync(silo, limit.Token).ConfigureAwait(false);
            await using var tls = new SslStream(tcp.GetStream(), leaveInnerStreamOpen: false);
            await tls.AuthenticateAsClientAsync(new SslClientAuthenticationOptions
            {
                TargetHost = "vexarush-node",
                ClientCertificates = [credentials.Certificate],
                // Only read here (the certificate is gone once the callback returns): the silo's own handshake
                // decides whether this node is a member.
                RemoteCertificateValidationCallback = (_, certificate, _, _) =>
                {
                    if (certificate is X509Certificate2 full) shown = ClusterCredentials.FingerprintIn(full);
                    return true;
                },
            }, limit.Token).ConfigureAwait(false);
            // A silo that signs with another secret refuses this node's certificate and closes; waiting for that
            // close (reading what it sends meanwhile) lets it see the certificate and name the fingerprints in its
            // own log. Closing at once with its data unread would reset the connection, and a busy silo could lose
            // the certificate before reading it.
            if (shown != null && shown != credentials.Fingerprint)
            {
                var scrap = new byte[512];
                while (await tls.ReadAsync(scrap, limit.Token).ConfigureAwait(false) > 0)
                {
                }
            }
        }
        catch (Exception e) when (e is SocketException or IOException or System.Security.Authentication.AuthenticationException or OperationCanceledException)
        {
            if (cancellationToken.IsCancellationRequested) throw;
        }

        return shown;
    }
}
