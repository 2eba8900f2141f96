using System.Collections.Concurrent;
using System.Text.Json;
using VexaRush.Engine;
using VexaRush.Services.Telemetry;
using VexaRush.Services.Web;

namespace VexaRush.Services.Cloud;

/// <summary>Where a device's cloud services are and how to reach them.</summary>
public sealed class HttpCloudPlatformOptions
{
    /// <summary>Base address of the server's cloud services (e.g. an embedded server's).</summary>
    public required Uri BaseAddress { get; init; }

    /// <summary>Value of the "x-api-key" header; none: not sent.</summary>
    public string? ApiKey { get; init; }

    /// <summary>This device's push-messaging token; none: a new one per platform object.</summary>
    public string? PushToken { get; init; }

    public int MaxAttempts { get; init; } = WebRequestClient.MAX_ATTEMPTS;
    public TimeSpan FirstRetryDelay { get; init; } = TimeSpan.FromMilliseconds(250);
    public TimeSpan AttemptTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>The handler to send through (tests); none: a new one.</summary>
    public HttpMessageHandler? Handler { get; init; }

    public AnalyticsQueueOptions Analytics { get; init; } = new();

    /// <summary>How often a signed-in device asks for the operator's notices: a notice shows within this time.</summary>
    public TimeSpan NoticePollInterval { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Longest wait at disposal for the last analytics to reach the server.</summary>
    public TimeSpan AnalyticsExitFlush { get; init; } = TimeSpan.FromSeconds(1);
}
