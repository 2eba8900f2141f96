using System.Formats.Asn1;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace VexaRush.Server.Cluster;

/// <summary>
/// Proof, on every silo-to-silo and client-to-gateway connection, that the other end holds this cluster's signing
/// secret, which every node must share anyway for its players' tokens to hold on the others. Each node makes a
/// fresh key pair and a certificate that carries a keyed hash of its public key under a key derived from the secret;
/// both ends of a TLS connection show theirs and check the other's. Someone without the secret cannot make such a
/// certificate for a key of theirs, and cannot use a member's without its private key. The certificate also carries
/// the secret's fingerprint (another derivation, which tells nothing of the secret), so a node started with another
/// secret is told which one it has instead of being refused without a word.
/// </summary>
public sealed class ClusterCredentials
{
    // Object identifiers under the UUID arc (2.25), so they need no registration and clash with nothing.
    private const string PROOF_OID = "2.25.207151546418563823402717963416592390061";
    private const string FINGERPRINT_OID = "2.25.207151546418563823402717963416592390062";

    private static readonly TimeSpan RefusalLogPeriod = TimeSpan.FromMinutes(1);

    private readonly byte[] proofKey;
    private readonly Dictionary<string, DateTime> refusalsLogged = new(StringComparer.Ordinal);
    private ILogger? logger;

    public ClusterCredentials(byte[] secret)
    {
        proofKey = HKDF.DeriveKey(HashAlgorithmName.SHA256, secret, 32, info: "vexarush cluster membership"u8.ToArray());
        Fingerprint = FingerprintOf(secret);
        Certificate = MakeCertificate();
    }

    /// <summary>A short public name for the secret: nodes that show the same one share it.</summary>
    public string Fingerprint { get; }

    /// <summary>This node's certificate, with its private key.</summary>
    public X509Certificate2 Certificate { get; }

    /// <summary>How many connections were refused for want of a proof.</summary>
    public int Refused => Volatile.Read(ref refused);

    private int refused;

    private readonly TaskCompletionSource<string> otherSecret = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Completes with the fingerprint of the first peer seen signing with another secret.</summary>
    public Task<string> OtherSecretSeen => otherSecret.Task;

    /// <summary>The fingerprint of <paramref name="secret"/>: 16 hex digits of a derivation no one can turn back.</summary>
    public static string FingerprintOf(byte[] secret) =>
        Convert.ToHexString(HKDF.DeriveKey(HashAlgorithmName.SHA256, secret, 8, info: "vexarush secret fingerprint"u8.ToArray())).ToLowerInvariant();

    /// <summary>Where refusals are told, once the host has a log.</summary>
    public void UseLog(ILogger log) => logger = log;

    /// <summary>Whether <paramref name="certificate"/> proves that its holder has this cluster's secret.</summary>
    public bool Accepts(X509Certificate2? certificate)
    {
        if (certificate != null && ProofIn(certificate) is { } proof
            && CryptographicOperations.FixedTimeEquals(proof, Proof(certificate.PublicKey.ExportSubjectPublicKeyInfo())))
            return true;

        Interlocked.Increment(ref refused);
        var theirs = certificate == null ? null : FingerprintIn(certificate);
        if (theirs != null && theirs != Fingerprint)
            otherSecret.TrySetResult(theirs);
        TellRefusal(theirs);
        return false;
    }

    /// <summary>The secret fingerprint <paramref name="certificate"/> shows, or none.</summary>
    public static string? FingerprintIn(X509Certificate2 certificate) =>
        TextIn(certificate, FINGERPRINT_OID) is { Length: > 0 and <= 32 } text && text.All(char.IsAsciiHexDigit) ? text : null;

    private void TellRefusal(string? theirs)
    {
        var key = theirs ?? "";
        lock (refusalsLogged)
        {
            var now = DateTime.UtcNow;
            if (refusalsLogged.TryGetValue(key, out var last) && now - last < RefusalLogPeriod) return;
            if (refusalsLogged.Count > 1000) refusalsLogged.Clear();
            refusalsLogged[key] = now;
        }

        if (theirs != null)
            logger?.LogError("cluster: refused a node whose signing secret differs from this one's (its fingerprint {Theirs}, this node's {Ours}); every node of a cluster needs the same server-secret.key",
                theirs, Fingerprint);
        else
            logger?.LogWarning("cluster: refused a connection to the cluster's ports without proof of membership (this node's secret fingerprint {Ours})", Fingerprint);
    }

    private byte[] Proof(byte[] subjectPublicKeyInfo) => HMACSHA256.HashData(proofKey, subjectPublicKeyInfo);

    private X509Certificate2 MakeCertificate()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=vexarush-node", key, HashAlgorithmName.SHA256);
        request.CertificateExtensions.Add(new X509Extension(PROOF_OID, Octets(Proof(request.PublicKey.ExportSubjectPublicKeyInfo())), critical: false));
        request.CertificateExtensions.Add(new X509Extension(FINGERPRINT_OID, Octets(System.Text.Encoding.ASCII.GetBytes(Fingerprint)), critical: false));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(
            [new Oid("1.3.6.1.5.5.7.3.1"), new Oid("1.3.6.1.5.5.7.3.2")], critical: false));
        var now = DateTimeOffset.UtcNow;
        using var made = request.CreateSelfSigned(now.AddMinutes(-5), now.AddYears(10));
        // Exported and read back, so that the private key can be used by TLS on every platform.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pkcs12), null);
    }

    private static byte[] Octets(byte[] content)
    {
        var writer = new AsnWriter(AsnEncodingRules.DER);
        writer.WriteOctetString(content);
        return writer.Encode();
    }

    private static byte[]? ProofIn(X509Certificate2 certificate) => OctetsIn(certificate, PROOF_OID);

    private static string? TextIn(X509Certificate2 certificate, string oid) =>
        OctetsIn(certificate, oid) is { Length: <= 64 } bytes ? System.Text.Encoding.ASCII.GetString(bytes) : null;

    private static byte[]? OctetsIn(X509Certificate2 certificate, string oid)
    {
        var extension = certificate.Extensions[oid];
        if (extension == null) return null;
        try
        {
            return new AsnReader(extension.RawData, AsnEncodingRules.DER).ReadOctetString();
        }
        catch (AsnContentException)
        {
            return null;
        }
    }
}
