using System.Threading.RateLimiting;

namespace VexaRush.Server;

/// <summary>Anonymous sign-in over HTTP: a new user id and a token for the room service.</summary>
public static class AuthEndpoints
{
    /// <summary>Sign-ins one address may make in a burst (players behind one NAT share an address).</summary>
    public const int SIGN_IN_BURST_PER_ADDRESS = 30;

    /// <summary>Sign-ins one address may make per second, sustained.</summary>
    public const int SIGN_INS_PER_ADDRESS_PER_SECOND = 5;

    /// <summary>The sign-in answer.</summary>
    /// <param name="UserId">The new user id.</param>
    /// <param name="Token">Its token, to present when connecting to the room service.</param>
    public sealed record SignInResult(string UserId, string Token);

    /// <summary>Maps POST /auth/anonymous; an address over its sign-in rate gets 429.</summary>
    public static void Map(WebApplication app)
    {
        // Every sign-in makes a new user, and users are what rooms per user and flood penalties are counted by.
        var limiter = PartitionedRateLimiter.Create<HttpContext, string>(http => RateLimitPartition.GetTokenBucketLimiter(
            http.Connection.RemoteIpAddress?.ToString() ?? "", _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = SIGN_IN_BURST_PER_ADDRESS,
                TokensPerPeriod = SIGN_INS_PER_ADDRESS_PER_SECOND,
                ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                QueueLimit = 0,
                AutoReplenishment = true,
            }));
        app.Lifetime.ApplicationStopped.Register(limiter.Dispose);
        app.MapPost("/auth/anonymous", (HttpContext http, RoomServerService rooms) =>
        {
            using var lease = limiter.AttemptAcquire(http);
            if (!lease.IsAcquired)
                return Results.StatusCode(StatusCodes.Status429TooManyRequests);
            var (userId, token) = rooms.Tokens.SignInAnonymous();
            return Results.Json(new SignInResult(userId, token), AuthJsonContext.Default.SignInResult);
        });
    }
}

[System.Text.Json.Serialization.JsonSerializable(typeof(AuthEndpoints.SignInResult))]
[System.Text.Json.Serialization.JsonSourceGenerationOptions(PropertyNamingPolicy = System.Text.Json.Serialization.JsonKnownNamingPolicy.CamelCase)]
internal sealed partial class AuthJsonContext : System.Text.Json.Serialization.JsonSerializerContext;
