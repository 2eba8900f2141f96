using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http.Features;

namespace VexaRush.Server.Cloud;

/// <summary>
/// The cloud services over HTTP beside the sign-in: remote configuration, realtime-database reads, push-token
/// registration and analytics ingestion.
/// </summary>
public static class CloudEndpoints
{
    /// <summary>Rate-limit policy of <c>POST /analytics</c>.</summary>
    public const string ANALYTICS_RATE_POLICY = "analytics";

    /// <summary>Rate-limit policy of <c>POST /push/register</c>.</summary>
    public const string PUSH_RATE_POLICY = "push";

    /// <summary>Registrations one client address may make per second, sustained, and in a burst (a machine may run many devices).</summary>
    public const int PUSH_REGISTRATIONS_PER_SECOND = 20;
    public const int PUSH_REGISTRATION_BURST = 100;

    /// <summary>Largest body of <c>POST /push/register</c>: a token and its JSON.</summary>
    public const int PUSH_BODY_BYTES = 4096;

    /// <summary>Rate-limit policy of the operator's <c>POST /operator/notice</c>.</summary>
    public const string OPERATOR_RATE_POLICY = "operator";

    /// <summary>Operator requests one address may make per second, sustained, and in a burst: a person sends a few.</summary>
    public const int OPERATOR_REQUESTS_PER_SECOND = 2;
    public const int OPERATOR_REQUEST_BURST = 10;

    /// <summary>Largest body of <c>POST /operator/notice</c>: a notice and its JSON.</summary>
    public const int NOTICE_BODY_BYTES = 2048;

    /// <summary>Answer of <c>GET /push/notices</c>: the notices after the one asked for, and the latest number.</summary>
    public sealed record NoticesAnswer(long Latest, IReadOnlyList<NoticeBoard.Notice> Notices);

    /// <summary>Answer of <c>POST /operator/notice</c>: the notice's number.</summary>
    public sealed record NoticeSent(long Id);

    /// <summary>Batches one client address may send per second, sustained, and in a burst.</summary>
    public const int ANALYTICS_BATCHES_PER_SECOND = 5;
    public const int ANALYTICS_BATCH_BURST = 20;

    /// <summary>Answer of <c>POST /analytics</c>.</summary>
    /// <param name="Accepted">Events stored from this batch (0 when it had been stored before).</param>
    /// <param name="Duplicate">The batch had been stored before.</param>
    public sealed record AnalyticsAnswer(int Accepted, bool Duplicate);

    /// <summary>A refusal, with what was wrong.</summary>
    public sealed record Problem(string Error);

    /// <summary>The cloud services' objects and the analytics rate limit.</summary>
    public static void AddServices(IServiceCollection services)
    {
        services.AddSingleton<RemoteConfigStore>();
        services.AddSingleton<RealtimeDatabase>();
        services.AddSingleton(sp => new CloudDatabaseFile(sp.GetRequiredService<ServerConfig>().DataFolder));
        services.AddSingleton(sp => new AnalyticsStore(sp.GetRequiredService<CloudDatabaseFile>(),
            sp.GetRequiredService<ServerConfig>().AnalyticsRetention));
        services.AddSingleton(sp =>
        {
            var config = sp.GetRequiredService<ServerConfig>();
            return new AnalyticsQuota(config.AnalyticsBytesPerUserPerDay, config.AnalyticsBytesPerDay);
        });
        services.AddSingleton<PushTokenStore>();
        services.AddSingleton<NoticeBoard>();
        // Made once the server is up: a data folder that cannot be used is told by the start-up, in its own words.
        services.AddSingleton(sp => new Lazy<OperatorKey?>(() =>
        {
            var log = sp.GetRequiredService<ILoggerFactory>().CreateLogger("VexaRush.Server.Operator");
            try
            {
                return OperatorKey.LoadOrCreate(sp.GetRequiredService<ServerConfig>().DataFolder, warning => log.LogWarning("{Warning}", warning));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.LogWarning("operator notices are off: {Error}", e.Message);
                return null;
            }
        }));
        services.AddRateLimiter(options =>
        {
            options.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            PerAddress(options, ANALYTICS_RATE_POLICY, ANALYTICS_BATCH_BURST, ANALYTICS_BATCHES_PER_SECOND);
            PerAddress(options, PUSH_RATE_POLICY, PUSH_REGISTRATION_BURST, PUSH_REGISTRATIONS_PER_SECOND);
            PerAddress(options, OPERATOR_RATE_POLICY, OPERATOR_REQUEST_BURST, OPERATOR_REQUESTS_PER_SECOND);
        });
    }

    /// <summary>Maps GET /config, GET /database/{path}, POST /push/register, GET /push/notices, POST /operator/notice
    /// and POST /analytics.</summary>
    public static void Map(WebApplication app)
    {
        app.UseRateLimiter();
        // Made at start, so that the operator finds the key file before sending the first notice.
        app.Lifetime.ApplicationStarted.Register(() => _ = app.Services.GetRequiredService<Lazy<OperatorKey?>>().Value);
        // An operator learns of a mistake in the files at start, not at the first player's fetch.
        app.Services.GetRequiredService<RemoteConfigStore>().Current();
        app.Services.GetRequiredService<RealtimeDatabase>().Load();
        // Expired once the server is up (a data folder that cannot be used is told by the start-up, not here), and
        // then every few hundred batches.
        app.Lifetime.ApplicationStarted.Register(() =>
        {
            try
            {
                var analytics = app.Services.GetRequiredService<AnalyticsStore>();
                analytics.Expire(DateTimeOffset.UtcNow - analytics.Retention);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
            {
                app.Logger.LogWarning("analytics: expiring old events failed: {Error}", e.Message);
            }
        });

        app.MapGet("/config", (RemoteConfigStore store) =>
        {
            var values = new JsonObject();
            foreach (var (k, v) in store.Current()) values[k] = v.DeepClone();
            return Results.Text(new JsonObject { ["values"] = values }.ToJsonString(), "application/json");
        });

        app.MapGet("/database/{**path}", (string path, RealtimeDatabase database) =>
        {
            if (!RealtimeDatabase.IsValidPath(path))
                return Results.Json(new Problem("not a database path"), CloudJsonContext.Default.Problem, statusCode: 400);
            var value = database.Read(path);
            return value == null
                ? Results.Json(new Problem("no value at " + path), CloudJsonContext.Default.Problem, statusCode: 404)
                : Results.Text(new JsonObject { ["path"] = path, ["value"] = value }.ToJsonString(), "application/json");
        });

        app.MapPost("/push/register", async (HttpRequest request, RoomServerService rooms, PushTokenStore tokens) =>
        {
            var caller = CloudCaller.From(request, rooms.Tokens);
            if (!caller.IsSignedIn)
                return Results.Json(new Problem("sign in first"), CloudJsonContext.Default.Problem, statusCode: 401);
            var (body, refused) = await ReadJson(request, PUSH_BODY_BYTES);
            if (refused != null) return refused;
            if (body is not { ValueKind: JsonValueKind.Object } root || !root.TryGetProperty("token", out var t) || t.ValueKind != JsonValueKind.String)
                return Results.Json(new Problem("the body must be {\"token\": \"...\"}"), CloudJsonContext.Default.Problem, statusCode: 400);
            var token = t.GetString()!;
            if (token.Length is 0 or > PushTokenStore.MAX_TOKEN_LENGTH || token.Any(char.IsControl))
                return Results.Json(new Problem("not a push token"), CloudJsonContext.Default.Problem, statusCode: 400);
            tokens.Register(caller.UserId!, token, DateTimeOffset.UtcNow);
            return Results.NoContent();
        }).RequireRateLimiting(PUSH_RATE_POLICY);

        // A running game asks every few seconds for the operator's notices: plain requests like every other cloud call,
        // bounded by the same limits, rather than a held connection per player.
        app.MapGet("/push/notices", (HttpRequest request, RoomServerService rooms, NoticeBoard board) =>
        {
            var caller = CloudCaller.From(request, rooms.Tokens);
            if (!caller.IsSignedIn)
                return Results.Json(new Problem("sign in first"), CloudJsonContext.Default.Problem, statusCode: 401);
            long after = long.TryParse(request.Query["after"], out var a) ? a : -1;
            var (notices, latest) = board.Since(after, DateTimeOffset.UtcNow);
            return Results.Json(new NoticesAnswer(latest, notices), CloudJsonContext.Default.NoticesAnswer);
        }).RequireRateLimiting(PUSH_RATE_POLICY);

        app.MapPost("/operator/notice", async (HttpRequest request, Lazy<OperatorKey?> keys, NoticeBoard board, ILoggerFactory logs) =>
        {
            if (keys.Value is not { } key)
                return Results.Json(new Problem($"operator notices are off: the server could not make {OperatorKey.FILE_NAME} in its data folder"),
                    CloudJsonContext.Default.Problem, statusCode: 503);
            if (!key.Matches(request.Headers[OperatorKey.HEADER]))
                return Results.Json(new Problem($"give the key in {OperatorKey.FILE_NAME} of the server's data folder in {OperatorKey.HEADER}"),
                    CloudJsonContext.Default.Problem, statusCode: 401);
            var (body, refused) = await ReadJson(request, NOTICE_BODY_BYTES);
            if (refused != null) return refused;
            if (body is not { ValueKind: JsonValueKind.Object } root || !root.TryGetProperty("text", out var t) || t.ValueKind != JsonValueKind.String)
                return Results.Json(new Problem("the body must be {\"text\": \"...\"}"), CloudJsonContext.Default.Problem, statusCode: 400);
            var text = CloudText.Clean(t.GetString(), NoticeBoard.MAX_TEXT).Trim();
            if (text.Length == 0)
                return Results.Json(new Problem("the notice is empty"), CloudJsonContext.Default.Problem, statusCode: 400);
            var id = board.Post(text, DateTimeOffset.UtcNow);
            logs.CreateLogger("VexaRush.Server.Operator").LogInformation("operator notice {Id} posted ({Length} characters)", id, text.Length);
            return Results.Json(new NoticeSent(id), CloudJsonContext.Default.NoticeSent);
        }).RequireRateLimiting(OPERATOR_RATE_POLICY);

        app.MapPost("/analytics", async (HttpRequest request, RoomServerService rooms, AnalyticsStore store, AnalyticsQuota quota) =>
        {
            // Only a signed-in user's events are stored: anyone else's are counted against nobody.
            var caller = CloudCaller.From(request, rooms.Tokens);
            if (!caller.IsSignedIn)
                return Results.Json(new Problem(caller.IsRefused ? "the sign-in token does not hold" : "sign in first"),
                    CloudJsonContext.Default.Problem, statusCode: 401);
            var (body, refused) = await ReadJson(request, AnalyticsStore.MAX_BATCH_BYTES);
            if (refused != null) return refused;
            if (body == null)
                return Results.Json(new Problem("the body is not JSON"), CloudJsonContext.Default.Problem, statusCode: 400);
            var batch = AnalyticsStore.Parse(body.Value, out var error);
            if (batch == null)
            {
                var status = error!.StartsWith("more than", StringComparison.Ordinal) ? 413 : 400;
                return Results.Json(new Problem(error), CloudJsonContext.Default.Problem, statusCode: status);
            }

            var now = DateTimeOffset.UtcNow;
            var cost = AnalyticsStore.Cost(batch);
            if (!quota.TryTake(caller.UserId!, cost, now))
                return Results.Json(new Problem("the analytics quota of the day is used up"), CloudJsonContext.Default.Problem, statusCode: 429);
            var stored = store.Store(batch, caller.UserId, now);
            if (!stored) quota.Return(caller.UserId!, cost, now);
            return Results.Json(new AnalyticsAnswer(stored ? batch.Events.Count : 0, !stored), CloudJsonContext.Default.AnalyticsAnswer);
        }).RequireRateLimiting(ANALYTICS_RATE_POLICY);
    }

    /// <summary>A policy that gives each client address its own token bucket: <paramref name="burst"/> requests at
    /// once, then <paramref name="perSecond"/> a second; nothing is queued.</summary>
    private static void PerAddress(Microsoft.AspNetCore.RateLimiting.RateLimiterOptions options, string policy, int burst, int perSecond) =>
        options.AddPolicy(policy, context => RateLimitPartition.GetTokenBucketLimiter(
            context.Connection.RemoteIpAddress?.ToString() ?? "unknown",
            _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = burst,
                TokensPerPeriod = perSecond,
                ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                QueueLimit = 0,
                AutoReplenishment = true,
            }));

    /// <summary>
    /// The body as JSON (none when it is not JSON), or the answer that refuses it: 413 over <paramref name="maxBytes"/>,
    /// said or found while reading, and Kestrel's own status for a body that came too slowly or broke off. A refused
    /// body is a client's doing, answered here rather than left to be logged as the server's failure.
    /// </summary>
    private static async Task<(JsonElement? Body, IResult? Refused)> ReadJson(HttpRequest request, long maxBytes)
    {
        if (request.ContentLength > maxBytes)
            return (null, TooLarge(maxBytes));
        if (request.HttpContext.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
            limit.MaxRequestBodySize = maxBytes;
        try
        {
            using var document = await JsonDocument.ParseAsync(request.Body, new JsonDocumentOptions { MaxDepth = 8 });
            return (document.RootElement.Clone(), null);
        }
        catch (JsonException)
        {
            return (null, null);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return (null, TooLarge(maxBytes));
        }
        catch (BadHttpRequestException e)
        {
            return (null, Results.Json(new Problem("the body could not be read"), CloudJsonContext.Default.Problem, statusCode: e.StatusCode));
        }
    }

    private static IResult TooLarge(long maxBytes) =>
        Results.Json(new Problem($"a body here is at most {maxBytes} bytes"), CloudJsonContext.Default.Problem, statusCode: 413);
}

[JsonSerializable(typeof(CloudEndpoints.AnalyticsAnswer))]
[JsonSerializable(typeof(CloudEndpoints.Problem))]
[JsonSerializable(typeof(CloudEndpoints.NoticesAnswer))]
[JsonSerializable(typeof(CloudEndpoints.NoticeSent))]
[JsonSerializable(typeof(IReadOnlyDictionary<string, string>))]
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
internal sealed partial class CloudJsonContext : JsonSerializerContext;
