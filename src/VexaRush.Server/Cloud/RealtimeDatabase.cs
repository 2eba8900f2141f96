using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace VexaRush.Server.Cloud;

/// <summary>
/// The realtime database the game's debug panel reads one path at a time: a tree of values from the operator's
/// file <c>database.json</c> in the data folder (re-read when it changes), with the server's own values under
/// "server" ("server/version", "server/startedAt") that the file cannot hide.
/// </summary>
public sealed partial class RealtimeDatabase(ServerConfig config, ILogger<RealtimeDatabase> logger)
{
    public const string FILE_NAME = "database.json";
    public const int MAX_PATH_LENGTH = 256;
    public const int MAX_FILE_BYTES = 1024 * 1024;

    private readonly Lock gate = new();
    private readonly string startedAt = DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ssZ", System.Globalization.CultureInfo.InvariantCulture);
    private JsonObject tree = new();
    private (DateTime Written, long Length)? loadedStamp;

    public string FilePath => Path.Combine(config.DataFolder, FILE_NAME);

    /// <summary>True when <paramref name="path"/> is a database path: segments of letters, digits, '_' and '-' joined by '/'.</summary>
    public static bool IsValidPath(string path) => path.Length <= MAX_PATH_LENGTH && PathPattern().IsMatch(path);

    /// <summary>Reads the operator's file now (as any read does when it changed).</summary>
    public void Load()
    {
        lock (gate) Reload();
    }

    /// <summary>The value at <paramref name="path"/> (a copy), or none.</summary>
    public JsonNode? Read(string path)
    {
        if (!IsValidPath(path)) return null;
        var segments = path.Split('/');
        if (segments[0] == "server")
            return segments.Length == 2 ? ServerValue(segments[1]) : segments.Length == 1 ? ServerTree() : null;
        lock (gate)
        {
            Reload();
            JsonNode? node = tree;
            foreach (var s in segments)
                node = node is JsonObject o && o.TryGetPropertyValue(s, out var child) ? child : null;
            return node?.DeepClone();
        }
    }

    private JsonNode? ServerValue(string key) => key switch
    {
        "version" => JsonValue.Create(typeof(RealtimeDatabase).Assembly.GetName().Version?.ToString(3) ?? "0.0.0"),
        "startedAt" => JsonValue.Create(startedAt),
        _ => null,
    };

    private JsonObject ServerTree() => new() { ["version"] = ServerValue("version"), ["startedAt"] = ServerValue("startedAt") };

    private void Reload()
    {
        var info = new FileInfo(FilePath);
        (DateTime, long)? stamp = info.Exists ? (info.LastWriteTimeUtc, info.Length) : null;
        if (stamp == loadedStamp) return;
        loadedStamp = stamp;
        if (stamp == null)
        {
            tree = new JsonObject();
            return;
        }

        try
        {
            if (info.Length > MAX_FILE_BYTES) throw new InvalidDataException($"larger than {MAX_FILE_BYTES} bytes");
            tree = JsonNode.Parse(File.ReadAllText(FilePath)) as JsonObject ?? throw new InvalidDataException("not a JSON object");
            logger.LogInformation("realtime database: loaded {File}", FilePath);
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidDataException or UnauthorizedAccessException)
        {
            logger.LogError("realtime database: {File} could not be read ({Reason}); the last good tree stays in force", FilePath, e.Message);
        }
    }

    [GeneratedRegex(@"^[A-Za-z0-9_-]{1,64}(/[A-Za-z0-9_-]{1,64}){0,15}$")]
    private static partial Regex PathPattern();
}
