using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace VexaRush.Rooms.Server;

/// <summary>
/// Issues and checks sign-in tokens: "v2." + expiry (Unix seconds) + "." + an HMAC-SHA256 of the user id and the
/// expiry under the server's secret. A token proves the user id it was issued for until it expires; a client that
/// signs in with a valid token is given a fresh one. Thread-safe. Neither the secret nor tokens are ever logged.
/// </summary>
public sealed class TokenAuthority
{
    /// <summary>How long a token is valid by default.</summary>
    public static readonly TimeSpan DEFAULT_LIFETIME = TimeSpan.FromDays(30);

    private const string Prefix = "v2.";
    private readonly byte[] secret;
    private readonly TimeProvider time;

    /// <summary>Creates an authority over a secret of at least 32 bytes.</summary>
    public TokenAuthority(byte[] secret, TimeSpan? lifetime = null, TimeProvider? time = null)
    {
        if (secret.Length < 32)
            throw new ArgumentException("the server secret must be at least 32 bytes", nameof(secret));
        this.secret = (byte[])secret.Clone();
        Lifetime = lifetime ?? DEFAULT_LIFETIME;
        this.time = time ?? TimeProvider.System;
    }

    /// <summary>How long a token issued now is valid.</summary>
    public TimeSpan Lifetime { get; }

    /// <summary>An authority with a fresh random secret (tests and in-process servers).</summary>
    public static TokenAuthority CreateEphemeral(TimeSpan? lifetime = null) => new(RandomNumberGenerator.GetBytes(32), lifetime);

    /// <summary>Makes a token for <paramref name="userId"/>, valid for <see cref="Lifetime"/> (or the given span,
    /// which may be negative to make one already expired).</summary>
    public string Issue(string userId, TimeSpan? validFor = null)
    {
        var expires = time.GetUtcNow().Add(validFor ?? Lifetime).ToUnixTimeSeconds();
        var e = expires.ToString(CultureInfo.InvariantCulture);
        return Prefix + e + "." + Base64Url(Mac(userId, e));
    }

    /// <summary>An anonymous sign-in: a new user id and its token.</summary>
    public (string UserId, string Token) SignInAnonymous()
    {
        var userId = Guid.NewGuid().ToString();
        return (userId, Issue(userId));
    }

    /// <summary>True when <paramref name="token"/> was issued for <paramref name="userId"/> under this secret and has
    /// not expired.</summary>
    public bool Verify(string userId, string token)
    {
        if (string.IsNullOrEmpty(userId) || token is not { Length: > 3 } || !token.StartsWith(Prefix, StringComparison.Ordinal))
            return false;
        var dot = token.IndexOf('.', Prefix.Length);
        if (dot < 0)
            return false;
        var e = token[Prefix.Length..dot];
        if (!long.TryParse(e, NumberStyles.None, CultureInfo.InvariantCulture, out var expires) ||
            expires <= time.GetUtcNow().ToUnixTimeSeconds())
            return false;
        var expected = Encoding.ASCII.GetBytes(Base64Url(Mac(userId, e)));
        var given = Encoding.ASCII.GetBytes(token[(dot + 1)..]);
        return CryptographicOperations.FixedTimeEquals(expected, given);
    }

    private byte[] Mac(string userId, string expires) =>
        HMACSHA256.HashData(secret, Encoding.UTF8.GetBytes("user:" + userId + ":" + expires));

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
