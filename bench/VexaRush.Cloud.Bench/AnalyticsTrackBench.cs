/*
 * Measures the cost of one tracked event on its way from the Analytics component to the
 * AnalyticsQueue, which Setup registers on the device as its ICloudAnalytics service. The client,
 * queue and component are built once, and the measured method then only tracks and ticks.
 */
using BenchmarkDotNet.Attributes;
using VexaRush.Engine;
using VexaRush.Services.Telemetry;
using VexaRush.Services.Web;

namespace VexaRush.Cloud.Bench;

/// <summary>
/// What tracking one event costs the frame: the analytics component's text conversion and the queue's append,
/// then the queue's end-of-frame look (not due: nothing is sent).
/// </summary>
[MemoryDiagnoser]
public class AnalyticsTrackBench
{
    private Runtime device = null!;
    private Analytics analytics = null!;
    private AnalyticsQueue queue = null!;
    private WebRequestClient web = null!;
    /// <summary>
    /// Built once and reused for each call, so neither filling the dictionary nor boxing its two
    /// integers is counted.
    /// </summary>
    private readonly Dictionary<string, object?> properties = new()
    {
        ["selectedMode"] = "public",
        ["selectedCharacter"] = "default",
        ["selectedColor"] = 3,
        ["numBotsInParty"] = 2,
    };

    [GlobalSetup]
    public void Setup()
    {
        device = new Runtime();
        web = new WebRequestClient(new WebRequestClientOptions { BaseAddress = new Uri("http://127.0.0.1:9/") });
        // The batch size is larger than the capacity and the interval is 1e12 seconds, so neither
        // count nor time makes a send due.
        queue = new AnalyticsQueue(web, () => null, new AnalyticsQueueOptions { BatchSize = 100_000, Capacity = 1000, FlushIntervalSeconds = 1e12 }) { Enabled = true };
        device.SetService<ICloudAnalytics>(queue);
        analytics = new Analytics(device).Register();
        analytics.SetAnalyticsCollectionEnabled(true);
        queue.Tick(0);
    }

    [GlobalCleanup]
    public void Cleanup() => web.Dispose();

    [Benchmark]
    public void Track_one_event_and_end_the_frame()
    {
        analytics.Track("Started Match", properties);
        queue.Tick(1);
    }
}
