namespace VexaRush.Services.Config;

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
