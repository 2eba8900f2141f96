using System.Text.Json;
using System.Text.Json.Nodes;
using VexaRush.Contracts;

namespace VexaRush.Server.Cloud;

/// <summary>
/// The remote configuration the game fetches: defaults in code, overridden key by key by the operator's file
/// <c>remote-config.json</c> in the data folder (a JSON object of texts, booleans and numbers). The file is read
/// again whenever it changes, so an operator's edit reaches the next fetch without a restart; a file that cannot
/// be read is logged and the last good one stays in force.
/// </summary>
public sealed class RemoteConfigStore(ServerConfig config, ILogger<RemoteConfigStore> logger)
{
    public const string FILE_NAME = "remote-config.json";
    public const int MAX_KEY_LENGTH = 100;
    public const int MAX_TEXT_LENGTH = 4096;
    public const int MAX_FILE_BYTES = 256 * 1024;

    /// <summary>What a player gets when the operator has set nothing: the table the game also falls back on.</summary>
    public static readonly IReadOnlyDictionary<string, JsonValue> Defaults = ConfigDefaults.Values.ToDictionary(
        kv => kv.Key,
        kv => kv.Value switch
        {
            string text => JsonValue.Create(text),
            bool flag => JsonValue.Create(flag),
            int number => JsonValue.Create(number),
            var other => throw new InvalidOperationException($"remote configuration default {kv.Key} is a {other.GetType().Name}"),
        },
        StringComparer.Ordinal);

    private readonly Lock gate = new();
    private Dictionary<string, JsonValue> fileValues = new(StringComparer.Ordinal);
    private (DateTime Written, long Length)? loadedStamp;
    private bool hadGoodFile;

    /// <summary>Full path of the operator's file.</summary>
    public string FilePath => Path.Combine(config.DataFolder, FILE_NAME);

    /// <summary>The values in force now: the defaults with the operator's file on top.</summary>
    public IReadOnlyDictionary<string, JsonValue> Current()
    {
        lock (gate)
        {
            Reload();
            var values = new Dictionary<string, JsonValue>(Defaults, StringComparer.Ordinal);
            foreach (var (k, v) in fileValues) values[k] = v;
            return values;
        }
    }

    private void Reload()
    {
        var info = new FileInfo(FilePath);
        (DateTime, long)? stamp = info.Exists ? (info.LastWriteTimeUtc, info.Length) : null;
        if (stamp == loadedStamp) return;
        loadedStamp = stamp;
        if (stamp == null)
        {
            if (fileValues.Count > 0) logger.LogInformation("remote configuration: {File} is gone; serving the defaults", FilePath);
            fileValues = new(StringComparer.Ordinal);
            return;
        }

        try
        {
            if (info.Length > MAX_FILE_BYTES) throw new InvalidDataException($"larger than {MAX_FILE_BYTES} bytes");
            var root = JsonNode.Parse(File.ReadAllText(FilePath), documentOptions: new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            }) as JsonObject ?? throw new InvalidDataException("not a JSON object");
            var values = new Dictionary<string, JsonValue>(StringComparer.Ordinal);
            foreach (var (key, node) in root)
            {
                if (key.Length is 0 or > MAX_KEY_LENGTH || !IsPlain(node))
                {
                    logger.LogWarning("remote configuration: key {Key} skipped (a key of 1 to {Max} characters with a text, boolean or number value)",
                        key.Length > MAX_KEY_LENGTH ? key[..MAX_KEY_LENGTH] + "…" : key, MAX_KEY_LENGTH);
                    continue;
                }

                var value = (JsonValue)node!;
                if (Defaults.TryGetValue(key, out var standard) && Kind(standard) != Kind(value))
                {
                    // A known key of the wrong kind would reach the game as 0 or false (a time-to-live of 0 ends a
                    // dropped player's place at once), so the default stays in force.
                    logger.LogWarning("remote configuration: {Key} must be a {Kind} like its default {Default}; the default stays in force",
                        key, Kind(standard), standard.ToJsonString());
                    continue;
                }

                values[key] = (JsonValue)value.DeepClone();
            }

            fileValues = values;
            hadGoodFile = true;
            logger.LogInformation("remote configuration: {Count} values from {File}", values.Count, FilePath);
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidDataException or UnauthorizedAccessException)
        {
            logger.LogError("remote configuration: {File} could not be read ({Reason}); {Kept} stay in force", FilePath, e.Message,
                hadGoodFile ? "the last good values" : "the defaults");
        }
    }

    private static string Kind(JsonValue v) => v.GetValueKind() switch
    {
        JsonValueKind.String => "text",
        JsonValueKind.Number => "number",
        _ => "boolean",
    };

    private static bool IsPlain(JsonNode? node) => node is JsonValue v && v.GetValueKind() switch
    {
        JsonValueKind.String => v.GetValue<string>().Length <= MAX_TEXT_LENGTH,
        JsonValueKind.True or JsonValueKind.False or JsonValueKind.Number => true,
        _ => false,
    };
}
