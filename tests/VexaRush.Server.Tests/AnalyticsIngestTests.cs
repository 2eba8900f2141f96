using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using VexaRush.Engine;
using VexaRush.Server.Cloud;
using VexaRush.Services.Cloud;
using VexaRush.Services.Startup;
using VexaRush.Services.Telemetry;

namespace VexaRush.Server.Tests;

/// <summary>Analytics from the game's devices into the server's SQLite file, and the operator's report of them.</summary>
public sealed class AnalyticsIngestTests : IDisposable
{
    private readonly EmbeddedCloud cloud = new();
    private readonly List<IDisposable> owned = [];

    /// <summary>A signed-in device with the game's analytics component on it.</summary>
    private async Task<(Runtime device, Analytics analytics, HttpCloudPlatform platform)> Device(string name)
    {
        var device = new Runtime(new RuntimeOptions { Name = name });
        var platform = new HttpCloudPlatform(new HttpCloudPlatformOptions { BaseAddress = cloud.Server.HttpBaseUrl });
        owned.Insert(0, platform);
        platform.Attach(device);
        await platform.SignInAnonymouslyAsync();
        var analytics = new Analytics(device).Register();
        analytics.SetAnalyticsCollectionEnabled(true);
        return (device, analytics, platform);
    }

    private void Deliver(params (Runtime device, HttpCloudPlatform platform)[] devices)
    {
        foreach (var (_, platform) in devices) platform.Analytics.Flush();
        Eventually.Until("analytics delivered", () =>
        {
            if (devices.All(d => d.platform.Analytics.Count == 0)) return true;
            foreach (var (device, _) in devices) device.Step(0.016f);
            return false;
        }, () => "server log:\n" + cloud.Log() + "\ndevice logs:\n"
            + string.Join("\n", devices.SelectMany(d => d.device.Log.Recent.Select(e => d.device.Name + ": " + e.Message))), TimeSpan.FromSeconds(20));
    }

    private SqliteConnection Db() => CloudDatabaseFile.OpenExisting(cloud.DataFolder)!;

    [Fact]
    public async Task Tracked_events_land_in_sqlite_with_their_cloud_name_user_room_and_time_and_the_report_counts_them()
    {
        var (a, analyticsA, platformA) = await Device("a");
        var (b, analyticsB, platformB) = await Device("b");
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        analyticsA.Track("App Launched", "deeplink", "");
        analyticsA.Track("Viewed Home Screen", new Dictionary<string, object?> { ["clickedMode"] = true });
        analyticsA.Track("Started Match", new Dictionary<string, object?> { ["selectedMode"] = "public" });
        analyticsA.Track("Ended Match", new Dictionary<string, object?> { ["place"] = 1, ["roomId"] = "ABC123" });
        analyticsA.Track("Ended Match With Friends");
        analyticsB.Track("App Launched", "deeplink", "join");
        analyticsB.Track("Ended Match", new Dictionary<string, object?> { ["place"] = 2, ["roomId"] = "ABC123" });
        Deliver((a, platformA), (b, platformB));

        using (var db = Db())
        using (var rows = db.CreateCommand())
        {
            rows.CommandText = "SELECT name, cloud_name, properties, user_id, room_id, time_ms, app_version FROM analytics_events WHERE name = 'Ended Match With Friends' OR (name = 'Ended Match' AND user_id = $a)";
            rows.Parameters.AddWithValue("$a", platformA.UserId);
            using var r = rows.ExecuteReader();
            var found = new Dictionary<string, (string cloudName, string properties, string? user, string? room, long time, string? version)>();
            while (r.Read())
                found[r.GetString(0)] = (r.GetString(1), r.GetString(2), r.IsDBNull(3) ? null : r.GetString(3), r.IsDBNull(4) ? null : r.GetString(4), r.GetInt64(5), r.IsDBNull(6) ? null : r.GetString(6));
            Assert.Equal("Ended_Match_With_Friends", found["Ended Match With Friends"].cloudName);
            Assert.Equal(platformA.UserId, found["Ended Match With Friends"].user);
            Assert.Null(found["Ended Match With Friends"].room);
            Assert.Equal("ABC123", found["Ended Match"].room);
            Assert.Equal("1", JsonDocument.Parse(found["Ended Match"].properties).RootElement.GetProperty("place").GetString());
            Assert.InRange(found["Ended Match"].time, before, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            Assert.All(found.Values, row => Assert.Equal(AppVersion.Current, row.version));
        }

        var figures = AnalyticsReport.Read(Db());
        Assert.Equal((7L, 2L), (figures.Events, figures.Users));
        Assert.Contains(("Ended Match", 2L, 2L), figures.PerName);
        Assert.Equal([2L, 1L, 1L, 1L], figures.FunnelUsers.Select(s => s.Users));
        var day = Assert.Single(figures.PerDay);
        Assert.Equal(AnalyticsStore.Day(before), day.Day);

        var output = new StringWriter();
        Assert.Equal(0, AnalyticsReport.Run(["--data", cloud.DataFolder], output, new StringWriter()));
        var report = output.ToString();
        Assert.Contains("7 events from 2 signed-in users", report);
        Assert.Matches(@"end screen\s+Ended Match\s+1\s+50%", report);
    }

    /// <summary>A data folder from a release before rows kept the app version must open and take new rows.</summary>
    [Fact]
    public void A_database_made_before_the_app_version_column_gains_it_and_keeps_its_rows()
    {
        var folder = Path.Combine(cloud.DataFolder, "older-release");
        Directory.CreateDirectory(folder);
        using (var old = new SqliteConnection("Data Source=" + Path.Combine(folder, CloudDatabaseFile.FILE_NAME)))
        {
            old.Open();
            using var make = old.CreateCommand();
            make.CommandText = """
                CREATE TABLE analytics_events (id INTEGER PRIMARY KEY, name TEXT NOT NULL, cloud_name TEXT NOT NULL, properties TEXT NOT NULL,
                    user_id TEXT, room_id TEXT, time_ms INTEGER NOT NULL, received_ms INTEGER NOT NULL);
                INSERT INTO analytics_events (name, cloud_name, properties, time_ms, received_ms) VALUES ('App Launched', 'App_Launched', '{}', 1, 1);
                """;
            make.ExecuteNonQuery();
        }

        SqliteConnection.ClearAllPools();
        var store = new AnalyticsStore(new CloudDatabaseFile(folder));
        var none = new Dictionary<string, string>();
        Assert.True(store.Store(new AnalyticsBatch("b1", [new AnalyticsEvent("Ended Match", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), none)], none, "2.3.4"), "u-1", DateTimeOffset.UtcNow));

        using var db = CloudDatabaseFile.OpenExisting(folder)!;
        using var rows = db.CreateCommand();
        rows.CommandText = "SELECT name, app_version FROM analytics_events ORDER BY id";
        using var r = rows.ExecuteReader();
        var found = new List<(string, string?)>();
        while (r.Read()) found.Add((r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1)));
        Assert.Equal([("App Launched", null), ("Ended Match", "2.3.4")], found);
    }

    [Fact]
    public async Task The_server_programs_report_command_prints_the_stored_counts()
    {
        var store = new AnalyticsStore(new CloudDatabaseFile(cloud.DataFolder));
        var now = DateTimeOffset.UtcNow;
        var none = new Dictionary<string, string>();
        store.Store(new AnalyticsBatch("", [new AnalyticsEvent("App Launched", now.ToUnixTimeMilliseconds(), none),
            new AnalyticsEvent("Viewed Home Screen", now.ToUnixTimeMilliseconds(), none)], none), "u-1", now);
        store.Store(new AnalyticsBatch("", [new AnalyticsEvent("App Launched", now.ToUnixTimeMilliseconds(), none)], none), "u-2", now);

        var info = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "VexaRush.Server.dll"), "report", "--data", cloud.DataFolder })
            info.ArgumentList.Add(a);
        using var process = System.Diagnostics.Process.Start(info)!;
        var reading = process.StandardOutput.ReadToEndAsync();
        var errors = await process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await process.WaitForExitAsync(limit.Token);
        var output = await reading;
        Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}: {errors}{output}");
        Assert.Contains("3 events from 2 signed-in users", output);
        Assert.Matches(@"title\s+App Launched\s+2\s+100%", output);
        Assert.Matches(@"launchpad\s+Viewed Home Screen\s+1\s+50%", output);
    }

    private HttpRequestMessage Post(string json, string? user = null, string? token = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, "analytics") { Content = new StringContent(json, Encoding.UTF8, "application/json") };
        if (user != null) request.Headers.Add(CloudCaller.USER_HEADER, user);
        if (token != null) request.Headers.Add("Authorization", "Bearer " + token);
        return request;
    }

    private static string Batch(int events, string batchId = "") =>
        JsonSerializer.Serialize(new
        {
            batchId,
            events = Enumerable.Range(0, events).Select(i => new { name = "e" + i, time = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), properties = new { n = i } }),
        });

    private long Rows(string where = "1 = 1", string? user = null)
    {
        using var db = Db();
        using var count = db.CreateCommand();
        count.CommandText = "SELECT COUNT(*) FROM analytics_events WHERE " + where;
        if (user != null) count.Parameters.AddWithValue("$user", user);
        return (long)count.ExecuteScalar()!;
    }

    [Theory]
    [InlineData("a full batch", 100, HttpStatusCode.OK)]
    [InlineData("one event too many", 101, HttpStatusCode.RequestEntityTooLarge)]
    public async Task The_server_bounds_the_events_of_one_batch(string row, int events, HttpStatusCode expected)
    {
        using var http = new HttpClient { BaseAddress = cloud.Server.HttpBaseUrl };
        var response = await http.SendAsync(Post(Batch(events)));
        Assert.True(response.StatusCode == expected, $"{row}: {response.StatusCode} {await response.Content.ReadAsStringAsync()}");
        Assert.Equal(expected == HttpStatusCode.OK ? events : 0, Rows());
    }

    [Fact]
    public async Task A_body_larger_than_the_batch_limit_is_refused_unread()
    {
        using var http = new HttpClient { BaseAddress = cloud.Server.HttpBaseUrl };
        var huge = """{"events":[{"name":"x","properties":{"v":" """ + new string('a', AnalyticsStore.MAX_BATCH_BYTES) + "\"}}]}";
        var response = await http.SendAsync(Post(huge));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        Assert.Equal(0, Rows());
    }

    [Fact]
    public async Task The_server_bounds_the_batches_one_client_sends_per_second()
    {
        using var http = new HttpClient { BaseAddress = cloud.Server.HttpBaseUrl };
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 100; i++) statuses.Add((await http.SendAsync(Post(Batch(1)))).StatusCode);

        Assert.Contains(HttpStatusCode.TooManyRequests, statuses);
        Assert.Equal(statuses.Count(s => s == HttpStatusCode.OK), Rows());
    }

    [Fact]
    public async Task A_batch_sent_again_is_stored_once()
    {
        using var http = new HttpClient { BaseAddress = cloud.Server.HttpBaseUrl };
        var first = await (await http.SendAsync(Post(Batch(3, "batch-1")))).Content.ReadAsStringAsync();
        var again = await (await http.SendAsync(Post(Batch(3, "batch-1")))).Content.ReadAsStringAsync();

        Assert.Contains("\"duplicate\":false", first);
        Assert.Contains("\"duplicate\":true", again);
        Assert.Equal(3, Rows());
    }

    [Fact]
    public void Batch_ids_are_remembered_for_two_days_and_then_forgotten()
    {
        var store = new AnalyticsStore(new CloudDatabaseFile(cloud.DataFolder));
        var start = DateTimeOffset.UtcNow;
        var none = new Dictionary<string, string>();
        AnalyticsBatch Batch(string id) => new(id, [new AnalyticsEvent("e", start.ToUnixTimeMilliseconds(), none)], none);
        Assert.True(store.Store(Batch("old"), null, start));
        Assert.True(store.Store(Batch("recent"), null, start + TimeSpan.FromDays(1.5)));

        store.ForgetBatchIds(start + TimeSpan.FromDays(2.5) - AnalyticsStore.BatchIdMemory);
        Assert.True(store.Store(Batch("old"), null, start + TimeSpan.FromDays(2.5)), "an id older than two days must be forgotten");
        Assert.False(store.Store(Batch("recent"), null, start + TimeSpan.FromDays(2.5)), "an id of yesterday must still be known");
    }

    [Fact]
    public async Task The_user_of_an_event_is_the_proven_caller_never_a_field_of_the_body()
    {
        var (userId, token) = cloud.Server.Rooms.Tokens.SignInAnonymous();
        using var http = new HttpClient { BaseAddress = cloud.Server.HttpBaseUrl };
        const string claims = """{"userId":"victim","events":[{"name":"Ended Match","properties":{"user_id":"victim"}}]}""";

        Assert.Equal(HttpStatusCode.OK, (await http.SendAsync(Post(claims))).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await http.SendAsync(Post(claims, userId, token))).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await http.SendAsync(Post(claims, "victim", token))).StatusCode);

        Assert.Equal(1, Rows("user_id IS NULL"));
        Assert.Equal(1, Rows("user_id = $user", userId));
        Assert.Equal(0, Rows("user_id = 'victim'"));
    }

    [Theory]
    [InlineData("not JSON", "{\"events\": [")]
    [InlineData("an event without a name", """{"events":[{"time":1}]}""")]
    [InlineData("a nested property", """{"events":[{"name":"x","properties":{"a":{"b":1}}}]}""")]
    [InlineData("events not a list", """{"events":{"name":"x"}}""")]
    public async Task A_malformed_batch_is_refused_whole(string row, string body)
    {
        using var http = new HttpClient { BaseAddress = cloud.Server.HttpBaseUrl };
        var response = await http.SendAsync(Post(body));
        Assert.True(response.StatusCode == HttpStatusCode.BadRequest, $"{row}: {response.StatusCode}");
        Assert.Equal(0, Rows());
    }

    public void Dispose()
    {
        foreach (var d in owned) d.Dispose();
        cloud.Dispose();
    }
}
