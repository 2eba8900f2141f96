using System.Text.Json;
using VexaRush.Engine;

namespace VexaRush.Services.Telemetry;

/// <summary>The cloud analytics as the <see cref="Analytics"/> component sends to it: events with text parameters, and user properties.</summary>
public interface ICloudAnalytics
{
    void LogEvent(string eventName, IReadOnlyDictionary<string, string> parameters);
    void SetUserProperty(string name, string value);
}
