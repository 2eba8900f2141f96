using VexaRush.Engine;

namespace VexaRush.Services.Config;

/// <summary>
/// The device's remote configuration held in memory. Fetching asks <see cref="Fetcher"/> (the start-up code points
/// it at the server); without one a fetch finds nothing new. Tests set values directly with <see cref="SetRemoteValue"/>.
/// </summary>
public sealed class LocalRemoteConfigService : IRemoteConfigService
{
    private readonly Dictionary<string, object?> defaults = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object?> active = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object?> pinned = new(StringComparer.Ordinal);
    private Dictionary<string, object?>? fetched;

    /// <summary>The device's configuration service: the one registered on it, else a new local one registered now.</summary>
    public static IRemoteConfigService For(Runtime runtime)
    {
        var service = runtime.GetService<IRemoteConfigService>();
        if (service == null)
        {
            service = new LocalRemoteConfigService();
            runtime.SetService(service);
        }
        return service;
    }

    /// <summary>Gets the server's values; none means the fetch failed.</summary>
    public Func<Task<IDictionary<string, object?>?>>? Fetcher { get; set; }

    public RemoteConfigInfo Info { get; private set; } = new(LastFetchStatus.Pending, FetchFailureReason.None, DateTime.MinValue, DateTime.MinValue);

    public IEnumerable<string> Keys => defaults.Keys.Union(active.Keys).ToArray();

    public RemoteConfigValue GetValue(string key)
    {
        if (active.TryGetValue(key, out var v)) return new RemoteConfigValue(RemoteValueSource.Remote, v);
        if (defaults.TryGetValue(key, out var d)) return new RemoteConfigValue(RemoteValueSource.Default, d);
        return new RemoteConfigValue(RemoteValueSource.None, null);
    }

    public void SetDefaults(IDictionary<string, object?> values)
    {
        foreach (var (k, v) in values) defaults[k] = v;
    }

    /// <summary>Sets an activated value at once, as if fetched and activated; later activations keep it.</summary>
    public void SetRemoteValue(string key, object? value)
    {
        pinned[key] = value;
        active[key] = value;
    }

    public void ClearRemoteValue(string key)
    {
        pinned.Remove(key);
        active.Remove(key);
    }

    public async Task FetchAsync(TimeSpan cacheExpiration)
    {
        if (Fetcher == null)
        {
            fetched = new Dictionary<string, object?>(active);
            Info = Info with { LastFetchStatus = LastFetchStatus.Success, LastFetchFailureReason = FetchFailureReason.None, FetchTime = DateTime.UtcNow };
            return;
        }
        var values = await Fetcher().ConfigureAwait(false);
        if (values == null)
        {
            Info = Info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.Error };
            return;
        }
        fetched = new Dictionary<string, object?>(values, StringComparer.Ordinal);
        Info = Info with { LastFetchStatus = LastFetchStatus.Success, LastFetchFailureReason = FetchFailureReason.None, FetchTime = DateTime.UtcNow };
    }

    public Task<bool> ActivateAsync()
    {
        if (fetched == null) return Task.FromResult(false);
        active.Clear();
        foreach (var (k, v) in fetched) active[k] = v;
        foreach (var (k, v) in pinned) active[k] = v;
        fetched = null;
        return Task.FromResult(true);
    }
}
