using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;

namespace VexaRush.Server.Cluster;

/// <summary>A node would join a cluster whose nodes sign with another secret; the fingerprints say which.</summary>
public sealed class ClusterSecretMismatchException(string message) : Exception(message);

/// <summary>
/// Before the silo of a localhost cluster's later node starts, asks the primary silo for its certificate and
/// compares the secret fingerprint in it with this node's own: a node with another secret would be refused by every
/// member anyway, and is better stopped at once with one line that says why than left trying to join. Only the
/// fingerprints are compared, never the secret. In a Redis cluster the members refuse such a node and log it.
/// </summary>
public sealed class ClusterSecretCheck(ServerConfig config, ClusterCredentials credentials) : IHostedService
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);

    public async Task StartAsync(CancellationToken cancellationToken)
    {
        if (config.Cluster != ClusterMode.Localhost || config.SiloPort == config.PrimarySiloPort)
            return;
        var primary = new IPEndPoint(IPAddress.Loopback, config.PrimarySiloPort);
        var theirs = await FingerprintAt(primary, credentials, cancellationToken).ConfigureAwait(false);
        if (theirs != null && theirs != credentials.Fingerprint)
            throw new ClusterSecretMismatchException(
                $"the cluster at {primary} signs with another secret (its fingerprint {theirs}, this node's {credentials.Fingerprint}); give every node the same {Rooms.Server.ServerSecretStore.FILE_NAME} in its --data folder");
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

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
        }
        catch (Exception e) when (e is SocketException or IOException or System.Security.Authentication.AuthenticationException or OperationCanceledException)
        {
            if (cancellationToken.IsCancellationRequested) throw;
        }

        return shown;
    }
}
