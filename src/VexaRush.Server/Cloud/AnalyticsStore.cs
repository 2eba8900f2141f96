using System.Globalization;
using System.Text.Json;

namespace VexaRush.Server.Cloud;

/// <summary>One analytics event as the game reports it.</summary>
/// <param name="Name">The event name ("Ended Match").</param>
/// <param name="TimeMs">When it happened, Unix milliseconds.</param>
/// <param name="Properties">Its properties, each as text.</param>
public sealed record AnalyticsEvent(string Name, long TimeMs, IReadOnlyDictionary<string, string> Properties);

/// <summary>A batch of events and user properties from one device.</summary>
/// <param name="BatchId">The sender's id for the batch: a batch sent again is stored once.</param>
/// <param name="AppVersion">The sending app's version ("0.1.0"); empty when it did not say.</param>
public sealed record AnalyticsBatch(string BatchId, IReadOnlyList<AnalyticsEvent> Events, IReadOnlyDictionary<string, string> UserProperties, string AppVersion = "");

/// <summary>
/// Stores analytics in the cloud database: each event with its name, the cloud form of the name (every blank as
/// "_"), its properties, the signed-in user (or none), its room ("roomId" property) and its time.
/// </summary>
public sealed class AnalyticsStore(CloudDatabaseFile database, TimeSpan? retention = null)
{
    public const int MAX_EVENTS_PER_BATCH = 100;
    // 100 events of a dozen short properties each; a batch of the game's is a few kilobytes.
    public const int MAX_BATCH_BYTES = 64 * 1024;
    public const int MAX_NAME_LENGTH = 64;
    public const int MAX_PROPERTIES = 32;
    public const int MAX_KEY_LENGTH = 40;
    public const int MAX_VALUE_LENGTH = 256;
    public const int MAX_USER_PROPERTIES = 64;
    public const int MAX_BATCH_ID_LENGTH = 64;
    public const int MAX_APP_VERSION_LENGTH = 32;

    /// <summary>How far before its arrival an event's own time is believed; older or future times become the arrival time.</summary>
    public static readonly TimeSpan MaxEventAge = TimeSpan.FromDays(7);

    /// <summary>How long a batch id is remembered: a sender tries a batch again within minutes, not days.</summary>
    public static readonly TimeSpan BatchIdMemory = TimeSpan.FromDays(2);

    /// <summary>How long events are kept when the operator sets nothing else.</summary>
    public static readonly TimeSpan DefaultRetention = TimeSpan.FromDays(90);

    // Stored text keeps '<', '&' and the like as they are: escaping is for where it is shown, and escaped on the
    // way in it took six times the room.
    private static readonly JsonSerializerOptions Compact = new()
    {
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        TypeInfoResolver = CloudJsonContext.Default,
    };

    private const int PRUNE_EVERY_STORES = 500;
    private int storesSincePrune = PRUNE_EVERY_STORES - 1;

    /// <summary>How long events are kept.</summary>
    public TimeSpan Retention { get; } = retention ?? DefaultRetention;

    /// <summary>What a stored event costs beside its text: its row's other columns and index entries, roughly.</summary>
    public const int EVENT_ROW_BYTES = 64;

    /// <summary>What a user property costs beside its text.</summary>
    public const int USER_PROPERTY_ROW_BYTES = 16;

    /// <summary>About how many bytes storing <paramref name="batch"/> adds, for the quotas: the text of its names,
    /// keys and values and a fixed share per row.</summary>
    public static long Cost(AnalyticsBatch batch) =>
        batch.Events.Sum(e => EVENT_ROW_BYTES + 2L * e.Name.Length + e.Properties.Sum(p => (long)p.Key.Length + p.Value.Length))
        + batch.UserProperties.Sum(p => USER_PROPERTY_ROW_BYTES + (long)p.Key.Length + p.Value.Length);

    /// <summary>The event name as the cloud analytics knows it: every blank replaced by "_".</summary>
    public static string CloudName(string name) => name.Replace(' ', '_');

    /// <summary>Reads a batch body; the error names what is wrong with it.</summary>
    public static AnalyticsBatch? Parse(JsonElement root, out string? error)
    {
        error = null;
        if (root.ValueKind != JsonValueKind.Object)
        {
            error = "the body is not a JSON object";
            return null;
        }

        var batchId = root.TryGetProperty("batchId", out var id) && id.ValueKind == JsonValueKind.String ? id.GetString()! : "";
        if (batchId.Length > MAX_BATCH_ID_LENGTH || batchId.Any(char.IsControl))
        {
            error = "batchId is not an id";
            return null;
        }

        var appVersion = root.TryGetProperty("appVersion", out var v) && v.ValueKind == JsonValueKind.String
            ? CloudText.Clean(v.GetString(), MAX_APP_VERSION_LENGTH).Trim()
            : "";

        var events = new List<AnalyticsEvent>();
        if (root.TryGetProperty("events", out var list))
        {
            if (list.ValueKind != JsonValueKind.Array)
            {
                error = "events is not an array";
                return null;
            }

            if (list.GetArrayLength() > MAX_EVENTS_PER_BATCH)
            {
                error = $"more than {MAX_EVENTS_PER_BATCH} events in one batch";
                return null;
            }

            foreach (var e in list.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String)
                {
                    error = "an event without a name";
                    return null;
                }

                var name = CloudText.Clean(n.GetString(), MAX_NAME_LENGTH).Trim();
                if (name.Length == 0)
                {
                    error = "an event without a name";
                    return null;
                }

                var time = e.TryGetProperty("time", out var t) && t.ValueKind == JsonValueKind.Number && t.TryGetInt64(out var ms) ? ms : 0;
                var properties = e.TryGetProperty("properties", out var p) ? TextMap(p, MAX_PROPERTIES) : new Dictionary<string, string>();
                if (properties == null)
                {
                    error = $"the properties of {name} are not a map of at most {MAX_PROPERTIES} entries";
                    return null;
                }

                events.Add(new AnalyticsEvent(name, time, properties));
            }
        }

        var user = root.TryGetProperty("userProperties", out var u) ? TextMap(u, MAX_USER_PROPERTIES) : new Dictionary<string, string>();
        if (user == null)
        {
            error = $"userProperties is not a map of at most {MAX_USER_PROPERTIES} entries";
            return null;
        }

        return new AnalyticsBatch(batchId, events, user, appVersion);
    }

    private static Dictionary<string, string>? TextMap(JsonElement map, int maxEntries)
    {
        if (map.ValueKind == JsonValueKind.Null) return new Dictionary<string, string>();
        if (map.ValueKind != JsonValueKind.Object) return null;
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var entry in map.EnumerateObject())
        {
            if (result.Count >= maxEntries) return null;
            var key = CloudText.Clean(entry.Name, MAX_KEY_LENGTH);
            if (key.Length == 0) continue;
            var value = entry.Value.ValueKind switch
            {
                JsonValueKind.String => entry.Value.GetString(),
                JsonValueKind.Number => entry.Value.GetRawText(),
                JsonValueKind.True => "true",
                JsonValueKind.False => "false",
                JsonValueKind.Null => "",
                _ => null,
            };
            if (value == null) return null;
            result[key] = CloudText.Clean(value, MAX_VALUE_LENGTH);
        }

        return result;
    }

    /// <summary>
    /// Stores the batch in one transaction; false when a batch with the same id was stored before (nothing is
    /// stored again).
    /// </summary>
    public bool Store(AnalyticsBatch batch, string? userId, DateTimeOffset now)
    {
        if (Interlocked.Increment(ref storesSincePrune) >= PRUNE_EVERY_STORES)
        {
            storesSincePrune = 0;
            ForgetBatchIds(now - BatchIdMemory);
            Expire(now - Retention);
        }

        var nowMs = now.ToUnixTimeMilliseconds();
        using var connection = database.Open();
        using var transaction = connection.BeginTransaction();
        if (batch.BatchId.Length > 0)
        {
            using var seen = connection.CreateCommand();
            seen.Transaction = transaction;
            seen.CommandText = "INSERT OR IGNORE INTO analytics_batches (batch_id, received_ms) VALUES ($id, $now)";
            seen.Parameters.AddWithValue("$id", (userId ?? "") + "/" + batch.BatchId);
            seen.Parameters.AddWithValue("$now", nowMs);
            if (seen.ExecuteNonQuery() == 0) return false;
        }

        using (var insert = connection.CreateCommand())
        {
            insert.Transaction = transaction;
            insert.CommandText = """
                INSERT INTO analytics_events (name, cloud_name, properties, user_id, room_id, app_version, time_ms, received_ms)
                VALUES ($name, $cloud, $properties, $user, $room, $version, $time, $received)
                """;
            insert.Parameters.AddWithValue("$version", batch.AppVersion.Length > 0 ? batch.AppVersion : DBNull.Value);
            var name = insert.Parameters.Add("$name", Microsoft.Data.Sqlite.SqliteType.Text);
            var cloud = insert.Parameters.Add("$cloud", Microsoft.Data.Sqlite.SqliteType.Text);
            var properties = insert.Parameters.Add("$properties", Microsoft.Data.Sqlite.SqliteType.Text);
            var user = insert.Parameters.Add("$user", Microsoft.Data.Sqlite.SqliteType.Text);
            var room = insert.Parameters.Add("$room", Microsoft.Data.Sqlite.SqliteType.Text);
            var time = insert.Parameters.Add("$time", Microsoft.Data.Sqlite.SqliteType.Integer);
            var received = insert.Parameters.Add("$received", Microsoft.Data.Sqlite.SqliteType.Integer);
            user.Value = (object?)userId ?? DBNull.Value;
            received.Value = nowMs;
            foreach (var e in batch.Events)
            {
                name.Value = e.Name;
                cloud.Value = CloudName(e.Name);
                properties.Value = JsonSerializer.Serialize(e.Properties, Compact);
                room.Value = e.Properties.TryGetValue("roomId", out var r) && r.Length > 0 ? r : DBNull.Value;
                var believable = e.TimeMs >= nowMs - (long)MaxEventAge.TotalMilliseconds && e.TimeMs <= nowMs + 5 * 60_000;
                time.Value = believable ? e.TimeMs : nowMs;
                insert.ExecuteNonQuery();
            }
        }

        if (userId != null && batch.UserProperties.Count > 0)
        {
            using var upsert = connection.CreateCommand();
            upsert.Transaction = transaction;
            // A key the user already has is updated; a new one only while the user has fewer than the cap, so one
            // user's batches cannot add keys without end.
            upsert.CommandText = $"""
                INSERT INTO analytics_user_properties (user_id, key, value, updated_ms)
                SELECT $user, $key, $value, $now
                WHERE (SELECT COUNT(*) FROM analytics_user_properties WHERE user_id = $user) < {MAX_USER_PROPERTIES}
                   OR EXISTS (SELECT 1 FROM analytics_user_properties WHERE user_id = $user AND key = $key)
                ON CONFLICT (user_id, key) DO UPDATE SET value = excluded.value, updated_ms = excluded.updated_ms
                """;
            upsert.Parameters.AddWithValue("$user", userId);
            upsert.Parameters.AddWithValue("$now", nowMs);
            var key = upsert.Parameters.Add("$key", Microsoft.Data.Sqlite.SqliteType.Text);
            var value = upsert.Parameters.Add("$value", Microsoft.Data.Sqlite.SqliteType.Text);
            foreach (var (k, v) in batch.UserProperties)
            {
                key.Value = k;
                value.Value = v;
                upsert.ExecuteNonQuery();
            }
        }

        transaction.Commit();
        return true;
    }

    /// <summary>Forgets the ids of batches stored before <paramref name="before"/>, so the table of ids stays small.</summary>
    public int ForgetBatchIds(DateTimeOffset before)
    {
        using var connection = database.Open();
        using var delete = connection.CreateCommand();
        delete.CommandText = "DELETE FROM analytics_batches WHERE received_ms < $before";
        delete.Parameters.AddWithValue("$before", before.ToUnixTimeMilliseconds());
        return delete.ExecuteNonQuery();
    }

    /// <summary>Deletes the events received, and the user properties last set, before <paramref name="before"/>.</summary>
    public int Expire(DateTimeOffset before)
    {
        using var connection = database.Open();
        using var delete = connection.CreateCommand();
        delete.CommandText = """
            DELETE FROM analytics_events WHERE received_ms < $before;
            DELETE FROM analytics_user_properties WHERE updated_ms < $before;
            """;
        delete.Parameters.AddWithValue("$before", before.ToUnixTimeMilliseconds());
        return delete.ExecuteNonQuery();
    }

    /// <summary>Day of a stored time, as the report prints it.</summary>
    public static string Day(long timeMs) =>
        DateTimeOffset.FromUnixTimeMilliseconds(timeMs).UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}
