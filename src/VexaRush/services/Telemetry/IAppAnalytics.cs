namespace VexaRush.Services.Telemetry;

/// <summary>
/// What start-up and the session report to analytics. The device's analytics registers itself on the device with
/// <c>runtime.SetService&lt;IAppAnalytics&gt;</c>; without one nothing is sent.
/// </summary>
public interface IAppAnalytics
{
    void SetAnalyticsCollectionEnabled(bool enabled);
    void Track(string eventName, IDictionary<string, object?>? properties = null);
    void SetUserProperties(IDictionary<string, string> properties);
}
