using System.Text.Json;
using VexaRush.Engine;
using VexaRush.Services.Startup;

namespace VexaRush.Services.Telemetry;

/// <summary>How much the analytics queue holds and how often it sends.</summary>
public sealed class AnalyticsQueueOptions
{
    /// <summary>Most events waiting; when full, the oldest is dropped.</summary>
    public int Capacity { get; init; } = 1000;

    /// <summary>Most events in one batch (the server takes at most 100).</summary>
    public int BatchSize { get; init; } = 50;

    /// <summary>Seconds between sends while fewer than a batch wait.</summary>
    public double FlushIntervalSeconds { get; init; } = 10;

    /// <summary>Seconds before a batch that got no answer (or a 5xx or 429) is sent again; doubles up to a minute.</summary>
    public double RetryDelaySeconds { get; init; } = 5;

    /// <summary>The app version every batch is stamped with, so the server's rows tell one release's players from another's.</summary>
    public string AppVersion { get; init; } = VexaRush.Services.Startup.AppVersion.Current;
}
