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
    /// <summary>
    /// Created with the test class, so it runs before the test body; the row counts below assume
    /// that its analytics table starts empty.
    /// </summary>
    private readonly EmbeddedCloud cloud = new();
    /// <summary>
    /// Holds the platforms only, newest first; the cloud is kept apart because it must outlive
    /// them.
    /// </summary>
    private readonly List<IDisposable> owned = [];

    /// <summary>A signed-in device with the game's analytics component on it.</summary>
    private async Task<(Runtime device, Analytics analytics, HttpCloudPlatform platform)> Device(string name)
    {
        var device = new Runtime(new RuntimeOptions { Name = name });
        var platform = new HttpCloudPlatform(new HttpCloudPlatformOptions { BaseAddress = cloud.Server.HttpBaseUrl });
        // Registered before the sign-in is awaited, so a sign-in that throws still leaves the
        // platform to be disposed.
        owned.Insert(0, platform);
        platform.Attach(device);
        await platform.SignInAnonymouslyAsync();
        var analytics = new Analytics(device).Register();
        // Switched on explicitly, so the tests don't depend on the component's default.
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

    /// <summary>A data folder from a release before rows kept the app version must open and take new rows (its row is
    /// recent, so that the retention keeps it).</summary>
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
                INSERT INTO analytics_events (name, cloud_name, properties, time_ms, received_ms) VALUES ('App Launched', 'App_Launched', '{}',
                    CAST(strftime('%s', 'now') AS INTEGER) * 1000, CAST(strftime('%s', 'now') AS INTEGER) * 1000);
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
        // Opens the data folder directly, so the rows exist without any request and the child
        // process below has only the file to read them from.
        var store = new AnalyticsStore(new CloudDatabaseFile(cloud.DataFolder));
        var now = DateTimeOffset.UtcNow;
        var none = new Dictionary<string, string>();
        store.Store(new AnalyticsBatch("", [new AnalyticsEvent("App Launched", now.ToUnixTimeMilliseconds(), none),
            new AnalyticsEvent("Viewed Home Screen", now.ToUnixTimeMilliseconds(), none)], none), "u-1", now);
        store.Store(new AnalyticsBatch("", [new AnalyticsEvent("App Launched", now.ToUnixTimeMilliseconds(), none)], none), "u-2", now);

        // Starts the server assembly that lies beside the tests as a separate process.
        // ArgumentList passes each argument whole, so a data folder with spaces in its path needs
        // no quoting.
        var info = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "VexaRush.Server.dll"), "report", "--data", cloud.DataFolder })
            info.ArgumentList.Add(a);
        using var process = System.Diagnostics.Process.Start(info)!;
        // Standard output is read in the background while standard error is awaited. Reading one
        // to its end before starting the other could block for good once the child fills the
        // unread pipe.
        var reading = process.StandardOutput.ReadToEndAsync();
        var errors = await process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await process.WaitForExitAsync(limit.Token);
        var output = await reading;
        Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}: {errors}{output}");
        Assert.Contains("3 events from 2 signed-in users", output);
        // Both users launched, which is the 100% base; only u-1 saw the home screen, so the next
        // step shows 1 user and 50%.
        Assert.Matches(@"title\s+App Launched\s+2\s+100%", output);
        Assert.Matches(@"launchpad\s+Viewed Home Screen\s+1\s+50%", output);
    }

    private AuthEndpoints.SignInResult? signedIn;

    /// <summary>A user signed in over HTTP, as a device does; the first one of the test unless <paramref name="fresh"/>.</summary>
    private async Task<AuthEndpoints.SignInResult> SignIn(bool fresh = false)
    {
        if (signedIn != null && !fresh) return signedIn;
        using var http = new HttpClient { BaseAddress = cloud.Server.HttpBaseUrl };
        using var response = await http.PostAsync("auth/anonymous", null);
        var result = JsonSerializer.Deserialize<AuthEndpoints.SignInResult>(await response.Content.ReadAsStringAsync(),
            new JsonSerializerOptions(JsonSerializerDefaults.Web))!;
        signedIn ??= result;
        return result;
    }

    /// <summary>A batch posted by the test's signed-in user.</summary>
    private async Task<HttpRequestMessage> Signed(string json, AuthEndpoints.SignInResult? user = null)
    {
        var who = user ?? await SignIn();
        return Post(json, who.UserId, who.Token);
    }

    /// <summary>
    /// User and token are set independently, and null leaves that header out, so a test can send no
    /// credentials, a valid pair or a pair that doesn't match. The relative address needs a client
    /// with a BaseAddress.
    /// </summary>
    private HttpRequestMessage Post(string json, string? user = null, string? token = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, "analytics") { Content = new StringContent(json, Encoding.UTF8, "application/json") };
        if (user != null) request.Headers.Add(CloudCaller.USER_HEADER, user);
        if (token != null) request.Headers.Add("Authorization", "Bearer " + token);
        return request;
    }

    /// <summary>
    /// Builds a well-formed body with events e0, e1 and so on, stamped with the current time, so a
    /// refusal can only come from the count, the rate or the batch id under test.
    /// </summary>
    private static string Batch(int events, string batchId = "") =>
        JsonSerializer.Serialize(new
        {
            batchId,
            events = Enumerable.Range(0, events).Select(i => new { name = "e" + i, time = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), properties = new { n = i } }),
        });

    /// <summary>
    /// The condition goes into the SQL as written, so callers pass fixed text and hand a user id
    /// over through the $user parameter. The default condition counts the whole table.
    /// </summary>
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
        var response = await http.SendAsync(await Signed(Batch(events)));
        Assert.True(response.StatusCode == expected, $"{row}: {response.StatusCode} {await response.Content.ReadAsStringAsync()}");
        Assert.Equal(expected == HttpStatusCode.OK ? events : 0, Rows());
    }

    [Fact]
    public async Task A_body_larger_than_the_batch_limit_is_refused_unread()
    {
        using var http = new HttpClient { BaseAddress = cloud.Server.HttpBaseUrl };
        var huge = """{"events":[{"name":"x","properties":{"v":" """ + new string('a', AnalyticsStore.MAX_BATCH_BYTES) + "\"}}]}";
        var response = await http.SendAsync(await Signed(huge));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        Assert.Equal(0, Rows());
    }

    [Fact]
    public async Task The_server_bounds_the_batches_one_client_sends_per_second()
    {
        using var http = new HttpClient { BaseAddress = cloud.Server.HttpBaseUrl };
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 100; i++) statuses.Add((await http.SendAsync(await Signed(Batch(1)))).StatusCode);

        Assert.Contains(HttpStatusCode.TooManyRequests, statuses);
        Assert.Equal(statuses.Count(s => s == HttpStatusCode.OK), Rows());
    }

    [Fact]
    public async Task A_batch_sent_again_is_stored_once()
    {
        using var http = new HttpClient { BaseAddress = cloud.Server.HttpBaseUrl };
        var first = await (await http.SendAsync(await Signed(Batch(3, "batch-1")))).Content.ReadAsStringAsync();
        var again = await (await http.SendAsync(await Signed(Batch(3, "batch-1")))).Content.ReadAsStringAsync();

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
        // Hides the class's Batch method inside this test and gives a store object instead of
        // JSON.
        AnalyticsBatch Batch(string id) => new(id, [new AnalyticsEvent("e", start.ToUnixTimeMilliseconds(), none)], none);
        Assert.True(store.Store(Batch("old"), null, start));
        Assert.True(store.Store(Batch("recent"), null, start + TimeSpan.FromDays(1.5)));

        // With two days of memory the cut-off falls half a day after start: "old", stored at day
        // 0, lies before it and is forgotten, while "recent", stored at day 1.5, is kept.
        store.ForgetBatchIds(start + TimeSpan.FromDays(2.5) - AnalyticsStore.BatchIdMemory);
        // Store returns true when it wrote the batch and false when the id is already known.
        Assert.True(store.Store(Batch("old"), null, start + TimeSpan.FromDays(2.5)), "an id older than two days must be forgotten");
        Assert.False(store.Store(Batch("recent"), null, start + TimeSpan.FromDays(2.5)), "an id of yesterday must still be known");
    }

    [Fact]
    /// <summary>Anonymous batches filled the disk from one address; only a signed-in user's events are stored.</summary>
    public async Task The_user_of_an_event_is_the_proven_caller_never_a_field_of_the_body_and_there_must_be_one()
    {
        var (userId, token) = cloud.Server.Rooms.Tokens.SignInAnonymous();
        using var http = new HttpClient { BaseAddress = cloud.Server.HttpBaseUrl };
        const string claims = """{"userId":"victim","events":[{"name":"Ended Match","properties":{"user_id":"victim"}}]}""";

        Assert.Equal(HttpStatusCode.Unauthorized, (await http.SendAsync(Post(claims))).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await http.SendAsync(Post(claims, userId, token))).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await http.SendAsync(Post(claims, "victim", token))).StatusCode);

        Assert.Equal(0, Rows("user_id IS NULL"));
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
        var response = await http.SendAsync(await Signed(body));
        Assert.True(response.StatusCode == HttpStatusCode.BadRequest, $"{row}: {response.StatusCode}");
        Assert.Equal(0, Rows());
    }

    /// <summary>'&lt;' was stored escaped, six times the bytes sent.</summary>
    [Fact]
    public async Task Markup_in_a_property_is_stored_as_sent_and_takes_no_more_room()
    {
        using var http = new HttpClient { BaseAddress = cloud.Server.HttpBaseUrl };
        var value = string.Concat(Enumerable.Repeat("<b>&'", AnalyticsStore.MAX_VALUE_LENGTH / 5));
        var body = JsonSerializer.Serialize(new { events = new[] { new { name = "Ended Match", properties = new Dictionary<string, string> { ["v"] = value } } } });
        Assert.Equal(HttpStatusCode.OK, (await http.SendAsync(await Signed(body))).StatusCode);

        using var db = Db();
        using var read = db.CreateCommand();
        read.CommandText = "SELECT properties FROM analytics_events";
        var stored = (string)read.ExecuteScalar()!;
        Assert.Equal(value, JsonDocument.Parse(stored).RootElement.GetProperty("v").GetString());
        Assert.True(stored.Length <= value.Length + 16, $"{stored.Length} characters stored for {value.Length}: {stored}");
    }

    [Fact]
    public async Task Each_user_and_everyone_together_have_a_quota_of_bytes_per_day()
    {
        // Every event here is the same: name "e", one property "n" = "x".
        var one = new AnalyticsBatch("", [new AnalyticsEvent("e", 0, new Dictionary<string, string> { ["n"] = "x" })], new Dictionary<string, string>());
        var perEvent = AnalyticsStore.Cost(one);
        using var quotas = new EmbeddedCloud(configure: c =>
        {
            c.AnalyticsBytesPerUserPerDay = 150 * perEvent;
            c.AnalyticsBytesPerDay = 250 * perEvent;
        });
        using var http = new HttpClient { BaseAddress = quotas.Server.HttpBaseUrl };
        async Task<AuthEndpoints.SignInResult> NewUser()
        {
            using var response = await http.PostAsync("auth/anonymous", null);
            return JsonSerializer.Deserialize<AuthEndpoints.SignInResult>(await response.Content.ReadAsStringAsync(),
                new JsonSerializerOptions(JsonSerializerDefaults.Web))!;
        }

        async Task<HttpStatusCode> Send(AuthEndpoints.SignInResult user, int events)
        {
            var body = JsonSerializer.Serialize(new { events = Enumerable.Range(0, events).Select(_ => new { name = "e", properties = new { n = "x" } }) });
            return (await http.SendAsync(Post(body, user.UserId, user.Token))).StatusCode;
        }

        var (a, b, c) = (await NewUser(), await NewUser(), await NewUser());
        var statuses = new[]
        {
            ("a's first batch", await Send(a, 100), HttpStatusCode.OK),
            ("a past its quota", await Send(a, 100), HttpStatusCode.TooManyRequests),
            ("a's last events of the day", await Send(a, 50), HttpStatusCode.OK),
            ("b within its own quota", await Send(b, 100), HttpStatusCode.OK),
            ("c past the day's total", await Send(c, 1), HttpStatusCode.TooManyRequests),
        };
        using var db = CloudDatabaseFile.OpenExisting(quotas.DataFolder)!;
        using var count = db.CreateCommand();
        count.CommandText = "SELECT COUNT(*) FROM analytics_events";
        var rows = (long)count.ExecuteScalar()!;
        Assert.True(statuses.All(s => s.Item2 == s.Item3) && rows == 250,
            string.Join("; ", statuses.Select(s => $"{s.Item1}: {s.Item2}, expected {s.Item3}")) + $"; {rows} rows\n" + quotas.Log());
    }

    [Fact]
    public void Events_older_than_the_retention_are_expired_when_the_server_starts()
    {
        var now = DateTimeOffset.UtcNow;
        var none = new Dictionary<string, string>();
        using var kept = new EmbeddedCloud(folder =>
        {
            var store = new AnalyticsStore(new CloudDatabaseFile(folder));
            store.Store(new AnalyticsBatch("", [new AnalyticsEvent("old", 0, none)], new Dictionary<string, string> { ["k"] = "v" }), "u-old", now - TimeSpan.FromDays(31));
            store.Store(new AnalyticsBatch("", [new AnalyticsEvent("recent", 0, none)], none), "u-new", now - TimeSpan.FromDays(29));
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        }, c => c.AnalyticsRetention = TimeSpan.FromDays(30));

        using var db = CloudDatabaseFile.OpenExisting(kept.DataFolder)!;
        using var names = db.CreateCommand();
        names.CommandText = "SELECT group_concat(name) FROM analytics_events; SELECT COUNT(*) FROM analytics_user_properties;";
        using var r = names.ExecuteReader();
        r.Read();
        var left = r.GetString(0);
        r.NextResult();
        r.Read();
        Assert.True(left == "recent" && r.GetInt64(0) == 0, $"events left: {left}, user properties left: {r.GetInt64(0)}; log:\n{kept.Log()}");
    }

    /// <summary>cloud.db, with everyone's push tokens and analytics, was readable by every user of the machine.</summary>
    [Theory]
    [InlineData("a new data folder", false)]
    [InlineData("a folder and file an older version left open", true)]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task The_cloud_database_and_its_folder_are_the_owners_alone(string row, bool leftOpen)
    {
        var open = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        using var server = new EmbeddedCloud(folder =>
        {
            if (!leftOpen) return;
            File.SetUnixFileMode(folder, open | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute);
            File.WriteAllBytes(Path.Combine(folder, CloudDatabaseFile.FILE_NAME), []);
            File.SetUnixFileMode(Path.Combine(folder, CloudDatabaseFile.FILE_NAME), open);
        });
        var (user, token) = server.Server.Rooms.Tokens.SignInAnonymous();
        using var http = new HttpClient { BaseAddress = server.Server.HttpBaseUrl };
        Assert.Equal(HttpStatusCode.OK, (await http.SendAsync(Post(Batch(1), user, token))).StatusCode);

        var files = new[] { CloudDatabaseFile.FILE_NAME, CloudDatabaseFile.FILE_NAME + "-wal", CloudDatabaseFile.FILE_NAME + "-shm" }
            .Select(f => Path.Combine(server.DataFolder, f)).Where(File.Exists);
        var modes = files.Prepend(server.DataFolder).Select(path => (Path.GetFileName(path), Mode: File.GetUnixFileMode(path))).ToList();
        var othersRights = (UnixFileMode)0b000_111_111;
        Assert.True(modes.Count >= 2 && modes.All(m => (m.Mode & othersRights) == 0),
            $"{row}: " + string.Join(", ", modes.Select(m => $"{m.Item1} {Convert.ToString((int)m.Mode, 8)}")));
    }

    public void Dispose()
    {
        // Platforms go before the cloud, so no client is left running against a stopped server.
        foreach (var d in owned) d.Dispose();
        cloud.Dispose();
    }
}
