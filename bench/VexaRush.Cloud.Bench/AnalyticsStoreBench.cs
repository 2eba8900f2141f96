/*
 * Measures what AnalyticsStore.Store takes for one batch that Setup has built beforehand, so
 * making the events is not part of the figure. Each run works in a new temp folder with a GUID in
 * its name, which Cleanup deletes.
 */
using BenchmarkDotNet.Attributes;
using VexaRush.Server.Cloud;

namespace VexaRush.Cloud.Bench;

/// <summary>The server storing one full analytics batch (100 events of 4 properties) in its SQLite file on disk.</summary>
[MemoryDiagnoser]
public class AnalyticsStoreBench
{
    private string folder = null!;
    private AnalyticsStore store = null!;
    private AnalyticsBatch batch = null!;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "vexarush-store-bench-" + Guid.NewGuid().ToString("N"));
        store = new AnalyticsStore(new CloudDatabaseFile(folder));
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        batch = new AnalyticsBatch("", Enumerable.Range(0, AnalyticsStore.MAX_EVENTS_PER_BATCH)
            .Select(i => new AnalyticsEvent("Ended Match", now, new Dictionary<string, string>
            {
                ["place"] = (i % 8 + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
                ["score"] = "41.250",
                ["selectedMode"] = "public",
                ["roomId"] = "ABC123",
            })).ToList(), new Dictionary<string, string>());
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Pooled connections can keep the database file open, and on Windows an open file makes
        // the recursive delete fail, so the pools are cleared first.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark]
    public bool Store_a_batch_of_100_events() => store.Store(batch, "user-1", DateTimeOffset.UtcNow);
}
