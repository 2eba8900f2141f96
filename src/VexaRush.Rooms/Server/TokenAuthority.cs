using System.Security.Cryptography;
using System.Text;

namespace VexaRush.Rooms.Server;

/// <summary>
/// Issues and checks sign-in tokens: an HMAC-SHA256 of the user id under the server's secret. A token proves the
/// user id it was issued for and nothing else. Thread-safe. Neither the secret nor tokens are ever logged.
/// </summary>
public sealed class TokenAuthority
{
    private const string Prefix = "v1.";
    private readonly byte[] secret;

    /// <summary>Creates an authority over a secret of at least 32 bytes.</summary>
    public TokenAuthority(byte[] secret)
    {
        if (secret.Length < 32)
            throw new ArgumentException("the server secret must be at least 32 bytes", nameof(secret));
        this.secret = (byte[])secret.Clone();
    }

    /// <summary>An authority with a fresh random secret (tests and in-process servers).</summary>
    public static TokenAuthority CreateEphemeral() => new(RandomNumberGenerator.GetBytes(32));

    /// <summary>Makes a token for <paramref name="userId"/>.</summary>
    public string Issue(string userId) => Prefix + Base64Url(Mac(userId));

    /// <summary>An anonymous sign-in: a new user id and its token.</summary>
    public (string UserId, string Token) SignInAnonymous()
    {
        var userId = Guid.NewGuid().ToString();
        return (userId, Issue(userId));
    }

    /// <summary>True when <paramref name="token"/> was issued for <paramref name="userId"/> under this secret.</summary>
    public bool Verify(string userId, string token)
    {
        if (string.IsNullOrEmpty(userId) || token is not { Length: > 3 } || !token.StartsWith(Prefix, StringComparison.Ordinal))
            return false;
        var expected = Encoding.ASCII.GetBytes(Base64Url(Mac(userId)));
        var given = Encoding.ASCII.GetBytes(token[Prefix.Length..]);
        return CryptographicOperations.FixedTimeEquals(expected, given);
    }

    private byte[] Mac(string userId) => HMACSHA256.HashData(secret, Encoding.UTF8.GetBytes("user:" + userId));

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
