using System.Globalization;
using VexaRush.Engine;
using VexaRush.Net;
using VexaRush.Rooms;
using VexaRush.Services.Cloud;

namespace VexaRush.Services.Telemetry;

/// <summary>
/// The one door through which the game reports what players do, one per device beside its session. On the desktop
/// the only outside service is the cloud analytics of the game's server (the device's <see cref="ICloudAnalytics"/>,
/// normally the cloud platform's <see cref="AnalyticsQueue"/>); an attribution service is used when the device
/// registers one. Pausing (losing focus) and resuming are reported as "Closed App" and "Opened App".
/// </summary>
public sealed class Analytics : IAppAnalytics
{
    public const string TRACK_BEFORE_ENABLED_WARNING = "Trying to track analytics before they have been enabled!";

    private readonly Runtime runtime;

    public Analytics(Runtime runtime)
    {
        this.runtime = runtime;
        runtime.FocusChanged += OnFocusChanged;
    }

    /// <summary>The attribution event token of each forwarded event (settings; empty: none is forwarded).</summary>
    public Dictionary<string, string> attributionEventTokens = new(StringComparer.Ordinal);

    public bool analyticsEnabled { get; private set; }

    /// <summary>The device's analytics, or none.</summary>
    public static Analytics? For(Runtime runtime) => runtime.GetService<Analytics>();

    /// <summary>Registers this as the device's analytics, under every seam that asks for it.</summary>
    public Analytics Register()
    {
        runtime.SetService(this);
        runtime.SetService<IAppAnalytics>(this);
        return this;
    }

    private ICloudAnalytics? Cloud => runtime.GetService<ICloudAnalytics>();

    private Log Log => runtime.Log;

    private void OnFocusChanged(bool hasFocus)
    {
        if (!analyticsEnabled) return;
        Track(hasFocus ? AnalyticConstants.Events.APPLICATION_RESUMED_EVENT : AnalyticConstants.Events.APPLICATION_BACKGROUND_EVENT);
    }

    /// <summary>Switches the cloud analytics collection and this component's tracking.</summary>
    public void SetAnalyticsCollectionEnabled(bool enabled)
    {
        analyticsEnabled = enabled;
        runtime.GetService<ICloudPlatform>()?.SetAnalyticsCollectionEnabled(enabled);
    }

    public void Track(string eventName) => Track(eventName, new Dictionary<string, object?>());

    public void Track(string eventName, string key, string? value) => Track(eventName, new Dictionary<string, object?> { [key] = value });

    void IAppAnalytics.Track(string eventName, IDictionary<string, object?>? properties) =>
        Track(eventName, properties == null ? new Dictionary<string, object?>() : new Dictionary<string, object?>(properties));

    void IAppAnalytics.SetUserProperties(IDictionary<string, string> properties) =>
        SetUserProperties(new Dictionary<string, string>(properties));

    public void Track(string eventName, IReadOnlyDictionary<string, object?> properties)
    {
        if (!analyticsEnabled)
        {
            Log.Warning(TRACK_BEFORE_ENABLED_WARNING);
            return;
        }

        TrackAttributionEvent(eventName);
        var parameters = new Dictionary<string, string>(properties.Count, StringComparer.Ordinal);
        foreach (var (k, v) in properties) parameters[k] = Text(v);
        Cloud?.LogEvent(eventName, parameters);
    }

    /// <summary>
    /// A screen view: the properties with "roomId" (the last room) and "numInRoom" (the humans in it) added. Those
    /// two always come from the room layer, replacing any a caller put in the map.
    /// </summary>
    public void TrackScreenView(string eventName, IReadOnlyDictionary<string, object?> properties, ReactiveNetworkingSystem? networking)
    {
        if (!analyticsEnabled)
        {
            Log.Warning(TRACK_BEFORE_ENABLED_WARNING);
            return;
        }

        var all = new Dictionary<string, object?>(properties, StringComparer.Ordinal)
        {
            [AnalyticConstants.Props.ROOM_ID] = networking?.LastConnectedRoomCode ?? "",
            [AnalyticConstants.Props.NUMBER_IN_ROOM] = networking?.PartyUsers.Count ?? 0,
        };
        Track(eventName, all);
    }

    /// <summary>Forwards "Started Match", "Ended Match" and "Ended Match With Friends" to the attribution service.</summary>
    public void TrackAttributionEvent(string eventName)
    {
        if (eventName is not (AnalyticConstants.Events.STARTED_MATCH or AnalyticConstants.Events.ENDED_MATCH
            or AnalyticConstants.Events.ENDED_MATCH_WITH_FRIENDS)) return;
        if (attributionEventTokens.TryGetValue(eventName, out var token) && runtime.GetService<IAttributionService>() is { } attribution)
            attribution.TrackEvent(token);
    }

    public void TrackDisconnect(DisconnectCause cause) =>
        Track(AnalyticConstants.Events.ROOM_SERVICE_ERROR, AnalyticConstants.Props.ERROR, cause.ToString());

    /// <summary>User properties; the cloud analytics keeps the first 25 characters of each key.</summary>
    public void SetUserProperties(IReadOnlyDictionary<string, string> properties)
    {
        if (Cloud is not { } cloud) return;
        foreach (var (k, v) in properties)
            cloud.SetUserProperty(k.Length > AnalyticsQueue.MAX_USER_PROPERTY_KEY ? k[..AnalyticsQueue.MAX_USER_PROPERTY_KEY] : k, v);
    }

    /// <summary>A property value's text form: invariant numbers, "true"/"false", empty for none.</summary>
    public static string Text(object? value) => value switch
    {
        null => "",
        string s => s,
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
