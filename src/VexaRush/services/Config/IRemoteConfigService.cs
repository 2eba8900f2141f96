namespace VexaRush.Services.Config;

/// <summary>Where a remote configuration value came from.</summary>
public enum RemoteValueSource
{
    /// <summary>Neither fetched nor registered as a default.</summary>
    None,
    /// <summary>Fetched from the server and activated.</summary>
    Remote,
    /// <summary>A default registered in code.</summary>
    Default,
}

public enum LastFetchStatus { Success, Failure, Pending }

public enum FetchFailureReason { None, Throttled, Error }

/// <summary>What the last fetch did.</summary>
public sealed record RemoteConfigInfo(LastFetchStatus LastFetchStatus, FetchFailureReason LastFetchFailureReason,
    DateTime FetchTime, DateTime ThrottledEndTime);

/// <summary>One key's current value and where it came from.</summary>
public readonly record struct RemoteConfigValue(RemoteValueSource Source, object? Value)
{
    public string StringValue => Value switch
    {
        null => "",
        string s => s,
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ => Value.ToString() ?? "",
    };

    /// <summary>The value read as a boolean the way the configuration service reads one ("true", "1", "yes", "on"…).</summary>
    public bool BooleanValue => Value switch
    {
        bool b => b,
        int i => i != 0,
        long l => l != 0,
        _ => StringValue.Trim().ToLowerInvariant() is "1" or "true" or "t" or "yes" or "y" or "on",
    };

    public long LongValue => Value switch
    {
        long l => l,
        int i => i,
        double d => (long)d,
        float f => (long)f,
        bool b => b ? 1 : 0,
        _ => long.TryParse(StringValue.Trim(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : 0,
    };
}

/// <summary>The device's remote configuration: registered defaults, fetched values, activation.</summary>
public interface IRemoteConfigService
{
    RemoteConfigValue GetValue(string key);
    void SetDefaults(IDictionary<string, object?> defaults);
    /// <summary>Fetches the server's values; <paramref name="cacheExpiration"/> zero always asks the server.</summary>
    Task FetchAsync(TimeSpan cacheExpiration);
    /// <summary>Makes the last fetched values current; true when something changed.</summary>
    Task<bool> ActivateAsync();
    RemoteConfigInfo Info { get; }
    /// <summary>Every key that has a default or an activated value.</summary>
    IEnumerable<string> Keys { get; }
}
