/*
 * Runs the game's HTTP cloud platform against a server embedded in the test process, over real
 * loopback requests, and checks remote configuration, sign-in, push registration, operator
 * notices, the database and the served pages. Most tests start a server with Cloud, then either
 * take a client from Platform or build raw requests where a header, key or body has to be wrong.
 * Both helpers record what they create in one list, which Dispose walks from front to back. Plain
 * requests are awaited directly, while answers that arrive in the background are waited for by
 * stepping a Runtime until a condition holds. Operator files, the key and stored tokens are
 * reached through the server's data folder.
 */
using System.Net;
using System.Net.Sockets;
using VexaRush.Engine;
using VexaRush.Server.Cloud;
using VexaRush.Services.Cloud;
using VexaRush.Services.Config;

namespace VexaRush.Server.Tests;

/// <summary>The game's cloud platform against the embedded server's cloud services, as the desktop program runs them.</summary>
public sealed class CloudServicesTests : IDisposable
{
    /// <summary>
    /// Kept in disposal order: servers are appended and platforms are inserted at the front, so a
    /// client is gone before the server it talks to. Cloud followed by Platform gives [platform,
    /// cloud]. A test that builds its own platform has to insert it at the front too.
    /// </summary>
    private readonly List<IDisposable> owned = [];

    /// <summary>
    /// The callback is handed a folder path, and the tests use it to put the operator's files in
    /// place; without one the server has only its defaults.
    /// </summary>
    private EmbeddedCloud Cloud(Action<string>? prepare = null)
    {
        var cloud = new EmbeddedCloud(prepare);
        owned.Add(cloud);
        return cloud;
    }

    /// <summary>
    /// The first retry waits 1 ms, so a test that meets failing requests is not slowed by the
    /// backoff. Without a device the platform stays unattached, which is enough for the database
    /// test; tests that step a device or read its log pass one.
    /// </summary>
    private HttpCloudPlatform Platform(Uri baseAddress, Runtime? device = null)
    {
        var platform = new HttpCloudPlatform(new HttpCloudPlatformOptions { BaseAddress = baseAddress, FirstRetryDelay = TimeSpan.FromMilliseconds(1) });
        owned.Insert(0, platform);
        if (device != null) platform.Attach(device);
        return platform;
    }

    /// <summary>
    /// Runs both halves of a configuration update, the fetch first and then the activation, so that
    /// a caller can read the new values straight after. The configuration test calls it again after
    /// each edit of the operator's file.
    /// </summary>
    private static async Task Fetch(HttpCloudPlatform platform)
    {
        await platform.RemoteConfig.FetchAsync(TimeSpan.Zero);
        await platform.RemoteConfig.ActivateAsync();
    }

    [Fact]
    public async Task Config_values_come_from_the_operators_file_on_top_of_the_defaults_and_follow_its_edits()
    {
        // The file holds a comment line and one entry of the wrong type, "30s" where a number is
        // wanted. The link after that entry must still be served, so a bad entry may cost only
        // itself and not the rest of the file.
        var cloud = Cloud(folder => File.WriteAllText(Path.Combine(folder, RemoteConfigStore.FILE_NAME), """
            {
              // the operator's settings
              "PLAYER_TTL_IN_MILLISECONDS": 45000,
              "MIN_APP_VERSION": "2.1.0",
              "USE_TCP": true,
              "ROOM_TTL_IN_MILLISECONDS": "30s",
              "REPORT_A_BUG_URL": "https://bugs.example/vexarush"
            }
            """));
        var device = new Runtime();
        var platform = Platform(cloud.Server.HttpBaseUrl, device);
        await Fetch(platform);

        // Taken once and read again after both later edits, so the assertions also require this
        // object to follow the platform's current values instead of keeping those it first saw.
        var config = VexaRemoteConfig.For(device);
        // The source tells a value the server sent from a built-in default that might happen to be
        // equal.
        Assert.Equal(RemoteValueSource.Remote, platform.RemoteConfig.GetValue(CommonRemoteConfig.PLAYER_TTL).Source);
        Assert.Equal(45000, config.PlayerTTL);
        // 30000 is the default. As "30s" read as seconds would come to the same number, the
        // equality alone cannot show that the text was refused; the log line asserted next does.
        Assert.True(config.RoomTTL == 30000, "a time-to-live given as text must leave the default; server log:\n" + cloud.Log());
        Assert.Contains("ROOM_TTL_IN_MILLISECONDS must be a number", cloud.Log());
        Assert.Equal("2.1.0", config.MinAppVersion);
        Assert.True(config.UseTcp);
        // This switch is not in the file, so false has to come from the defaults.
        Assert.False(config.UseAlternativePorts);
        Assert.Equal("https://bugs.example/vexarush", config.ReportABugURL);
        // None of the reads so far may have met a key that lacks both a served value and a
        // default.
        Assert.Equal(0, device.Log.Count(LogLevel.Info, "No default value or Remote value defined"));

        // The new file replaces the old one as a whole and is not merged with it: MIN_APP_VERSION
        // is no longer listed, so it goes from 2.1.0 back to its default 0.1.0.
        File.WriteAllText(Path.Combine(cloud.DataFolder, RemoteConfigStore.FILE_NAME), """{ "PLAYER_TTL_IN_MILLISECONDS": 9000 }""");
        await Fetch(platform);
        Assert.Equal(9000, config.PlayerTTL);
        Assert.Equal("0.1.0", config.MinAppVersion);

        // JSON cut off after the colon, as a half-written file would be. The 9000 from the
        // previous edit must stay, and the log must say that the file could not be read.
        File.WriteAllText(Path.Combine(cloud.DataFolder, RemoteConfigStore.FILE_NAME), """{ "PLAYER_TTL_IN_MILLISECONDS": """);
        await Fetch(platform);
        Assert.True(config.PlayerTTL == 9000, "a broken file must leave the last good values; server log:\n" + cloud.Log());
        Assert.Contains("could not be read", cloud.Log());
    }

    /// <summary>
    /// A game with no server to ask (the simulator's and the tests' devices, a desktop game before its server
    /// answers) must behave as one whose operator set nothing: the two tables once drifted, and the fallback lacked
    /// the new tutorial switch, the invite-popup rule and the share texts.
    /// </summary>
    [Fact]
    public async Task A_game_without_a_server_reads_every_value_as_a_server_with_no_operator_file_serves_it()
    {
        // No folder callback here, so what this server sends is its own set of defaults.
        var cloud = Cloud();
        var served = Platform(cloud.Server.HttpBaseUrl, new Runtime());
        await Fetch(served);
        var fallback = new LocalCloudPlatform();
        await fallback.RemoteConfig.FetchAsync(TimeSpan.Zero);
        await fallback.RemoteConfig.ActivateAsync();

        // The union makes a key that only one side knows take part in the comparison; walking one
        // side's keys would miss what the other has in addition. Ordinal order keeps the failure
        // message stable between runs.
        var keys = served.RemoteConfig.Keys.Union(fallback.RemoteConfig.Keys).Order(StringComparer.Ordinal).ToArray();
        // Guards against an empty result: with no keys there would be no differences, and the test
        // would pass without comparing anything.
        Assert.Contains(CommonRemoteConfig.PLAYER_TTL, keys);
        // Both the source and the text have to match, so a value that reads the same but is remote
        // on one side and a default on the other counts as a difference.
        var differences = keys
            .Select(k => (Key: k, Served: served.RemoteConfig.GetValue(k), Fallback: fallback.RemoteConfig.GetValue(k)))
            .Where(v => v.Served.Source != v.Fallback.Source || v.Served.StringValue != v.Fallback.StringValue)
            .Select(v => $"{v.Key}: server {v.Served.Source} '{v.Served.StringValue}', fallback {v.Fallback.Source} '{v.Fallback.StringValue}'")
            .ToArray();
        Assert.True(differences.Length == 0, "the fallback differs from the server's defaults:\n" + string.Join("\n", differences));
    }

    [Fact]
    public async Task Sign_in_gives_a_token_the_room_server_accepts_and_the_device_push_token_is_stored_for_that_user()
    {
        var cloud = Cloud();
        var device = new Runtime();
        var platform = Platform(cloud.Server.HttpBaseUrl, device);
        // Subscribed before the sign-in, so that a token reported early is not missed.
        string? reported = null;
        platform.TokenReceived += t => reported = t;

        Assert.Equal(CloudDependencyStatus.Available, await platform.CheckAndFixDependenciesAsync());
        var user = await platform.SignInAnonymouslyAsync();

        Assert.Equal(user.UserId, platform.UserId);
        // Asks the room server's own token object in this process, which shows that a token
        // obtained over HTTP is also good for joining rooms.
        Assert.True(cloud.Server.Rooms.Tokens.Verify(user.UserId, platform.Token!));
        // Sign-in can return before the push token has been reported, so the device is stepped
        // until the event fires.
        StepUntil(device, "the push token reported", () => reported != null,
            () => "device log:\n" + string.Join("\n", device.Log.Recent.Select(e => e.Message)) + "\nserver log:\n" + cloud.Log());
        // A second store opened on the same data folder, so the token must have reached the folder
        // and not just the server's memory. There is no retry here: the entry has to exist by the
        // time the event is seen.
        var stored = new PushTokenStore(new CloudDatabaseFile(cloud.DataFolder)).Find(user.UserId);
        Assert.Equal(reported, stored);
    }

    /// <summary>Steps <paramref name="device"/> until <paramref name="condition"/> holds (the answers come in the background).</summary>
    private static void StepUntil(Runtime device, string what, Func<bool> condition, Func<string> describe) =>
        Eventually.Until(what, () =>
        {
            // Each poll advances the game by one frame of 16 ms and only then tests the condition,
            // so results waiting for a frame are handled first.
            device.Step(0.016f);
            return condition();
        }, describe, TimeSpan.FromSeconds(20), TimeSpan.FromMilliseconds(5));

    /// <summary>
    /// A null key sends no header at all, which differs from sending a wrong one. The text goes
    /// through the JSON serializer, so control characters travel as escapes and reach the server
    /// intact. SendAsync buffers the body by default, so the caller can still read the response
    /// after the client here is disposed.
    /// </summary>
    private static async Task<HttpResponseMessage> SendNotice(EmbeddedCloud cloud, string? key, string text)
    {
        using var http = new HttpClient { BaseAddress = cloud.Server.HttpBaseUrl };
        using var request = new HttpRequestMessage(HttpMethod.Post, "operator/notice")
        {
            Content = new StringContent(System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { ["text"] = text }),
                System.Text.Encoding.UTF8, "application/json"),
        };
        if (key != null) request.Headers.Add(OperatorKey.HEADER, key);
        return await http.SendAsync(request);
    }

    /// <summary>
    /// Expects a server that has already written its key file. Trimming drops a trailing line
    /// break, which could not be sent in a header.
    /// </summary>
    private static string KeyOf(EmbeddedCloud cloud) => File.ReadAllText(Path.Combine(cloud.DataFolder, OperatorKey.FILE_NAME)).Trim();

    /// <summary>Only the holder of the key file may send notices; the key never reaches the log.</summary>
    [Theory]
    [InlineData("no key", "none", HttpStatusCode.Unauthorized)]
    [InlineData("a wrong key of the same length", "wrong", HttpStatusCode.Unauthorized)]
    [InlineData("the key with one more character", "longer", HttpStatusCode.Unauthorized)]
    [InlineData("the key from the data folder", "right", HttpStatusCode.OK)]
    public async Task Only_the_operator_key_from_the_data_folder_sends_a_notice(string row, string presented, HttpStatusCode expected)
    {
        var cloud = Cloud();
        var path = Path.Combine(cloud.DataFolder, OperatorKey.FILE_NAME);
        var key = KeyOf(cloud);
        // Elsewhere than on Windows the file must be readable and writable by its owner alone
        // (mode 600). Windows has no such modes and the call would throw there.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        // The wrong key has the right length, so only its characters can give it away, and a
        // second candidate covers the chance that the first equals the real key. The longer one
        // begins with the whole real key, so a check of the prefix alone would let it through and
        // fail the row.
        string? sent = presented switch
        {
            "none" => null,
            "wrong" => new string('0', key.Length) == key ? new string('1', key.Length) : new string('0', key.Length),
            "longer" => key + "x",
            _ => key,
        };

        var response = await SendNotice(cloud, sent, "Servers restart in five minutes");

        Assert.True(response.StatusCode == expected, $"{row}: {response.StatusCode} {await response.Content.ReadAsStringAsync()}");
        // Holds for the accepted request as well as for the refused ones.
        Assert.DoesNotContain(key, cloud.Log());
    }

    /// <summary>
    /// The operator's notice reaches a running, signed-in game and shows on its screen: through HTTP on loopback, the
    /// platform's poll and the game scene's cloud system; control characters are gone and the length is capped.
    /// </summary>
    [Fact]
    public async Task A_notice_the_operator_sends_shows_on_a_signed_in_running_game()
    {
        var cloud = Cloud();
        var device = new Runtime(new RuntimeOptions { ThrowOnComponentException = true });
        // Built here and not through Platform because it needs its own notice poll interval: 20 ms
        // keeps the waits below short. It therefore has to enter the disposal list by hand, at the
        // front.
        var platform = new HttpCloudPlatform(new HttpCloudPlatformOptions
        {
            BaseAddress = cloud.Server.HttpBaseUrl,
            FirstRetryDelay = TimeSpan.FromMilliseconds(1),
            NoticePollInterval = TimeSpan.FromMilliseconds(20),
        });
        owned.Insert(0, platform);
        platform.Attach(device);
        await platform.SignInAnonymouslyAsync();
        var root = device.CreateObject("Systems");
        var system = root.AddComponent<CloudServicesSystem>();
        VexaRush.Core.SystemsInitializer.Create(root, VexaRush.Core.SystemsContainer.For(device), new Component?[] { system });
        // Sent before the game has asked for anything, so it must never show; the last assertion
        // looks for its text. LatestNotice reaching 1 shows that a poll has learned of it, and
        // only then is the real notice sent. Sent sooner, that one could be counted among the old
        // ones and the wait for it would time out.
        var sent = (await SendNotice(cloud, KeyOf(cloud), "An earlier notice")).StatusCode;
        Assert.Equal(HttpStatusCode.OK, sent);
        // The game hears what is sent after its first question: let it ask once.
        StepUntil(device, "the game has asked for notices", () => platform.LatestNotice >= 1, () => "server log:\n" + cloud.Log());

        // 233 characters: 33 of text, including a bell and a line break, and 200 exclamation
        // marks. Both control characters are removed and not replaced by spaces, so "restart" and
        // "in" run together as "restartin" in the expected start.
        var text = "Servers\u0007 restart\nin five minutes " + new string('!', 200);
        Assert.Equal(HttpStatusCode.OK, (await SendNotice(cloud, KeyOf(cloud), text)).StatusCode);
        StepUntil(device, "the notice shows", () => system.LastNotice != null,
            () => "device log:\n" + string.Join("\n", device.Log.Recent.Select(e => e.Message)) + "\nserver log:\n" + cloud.Log());

        var notice = VexaRush.Services.Platform.DeviceNotice.For(device);
        Assert.True(notice.IsShowing);
        Assert.StartsWith("Servers restartin five minutes !", notice.Text);
        Assert.True(notice.Text!.Length <= NoticeBoard.MAX_TEXT, notice.Text);
        Assert.DoesNotContain(notice.Text, char.IsControl);
        Assert.DoesNotContain("earlier", notice.Text);
    }

    /// <summary>
    /// The first row sends neither header. The second sends both, in the form a signed-in game
    /// uses, but with a token the server did not issue.
    /// </summary>
    [Theory]
    [InlineData("no credentials", null, null)]
    [InlineData("a forged token", "someone", "forged")]
    public async Task Notices_are_refused_to_a_caller_who_is_not_signed_in(string row, string? user, string? token)
    {
        var cloud = Cloud();
        using var http = new HttpClient { BaseAddress = cloud.Server.HttpBaseUrl };
        using var request = new HttpRequestMessage(HttpMethod.Get, "push/notices?after=0");
        if (user != null) request.Headers.Add(CloudCaller.USER_HEADER, user);
        if (token != null) request.Headers.Add("Authorization", "Bearer " + token);
        var response = await http.SendAsync(request);
        Assert.True(response.StatusCode == HttpStatusCode.Unauthorized, $"{row}: {response.StatusCode}");
    }

    /// <summary>
    /// The body is a well-formed registration in each row, so the 401 can come only from the
    /// credentials. The third row makes sure that naming a user is not enough by itself.
    /// </summary>
    [Theory]
    [InlineData("no credentials", null, null)]
    [InlineData("a forged token", "someone", "forged")]
    [InlineData("a user id without a token", "someone", null)]
    public async Task Push_registration_is_refused_without_a_sign_in_token_that_holds(string row, string? user, string? token)
    {
        var cloud = Cloud();
        using var http = new HttpClient { BaseAddress = cloud.Server.HttpBaseUrl };
        using var request = new HttpRequestMessage(HttpMethod.Post, "push/register") { Content = new StringContent("""{"token":"t-1"}""", System.Text.Encoding.UTF8, "application/json") };
        if (user != null) request.Headers.Add(CloudCaller.USER_HEADER, user);
        if (token != null) request.Headers.Add("Authorization", "Bearer " + token);
        var response = await http.SendAsync(request);
        Assert.True(response.StatusCode == HttpStatusCode.Unauthorized, $"{row}: {response.StatusCode}");
    }

    /// <summary>Each oversized registration got its 413 and also left an unhandled exception's stack trace in the log.</summary>
    [Theory]
    [InlineData("a declared length over the cap", false, "push/register")]
    [InlineData("a chunked body that grows past the cap", true, "push/register")]
    [InlineData("a chunked analytics batch past the cap", true, "analytics")]
    public async Task An_oversized_body_is_answered_413_and_logs_nothing(string row, bool chunked, string path)
    {
        var cloud = Cloud();
        // A valid sign-in, so the refusal is about the size and not a 401.
        var (user, token) = cloud.Server.Rooms.Tokens.SignInAnonymous();
        using var http = new HttpClient { BaseAddress = cloud.Server.HttpBaseUrl };
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 10; i++)
        {
            // 131,072 letters plus 12 characters of JSON around them make 131,084 bytes.
            var json = System.Text.Encoding.UTF8.GetBytes("{\"token\":\"" + new string('t', 128 * 1024) + "\"}");
            HttpContent content = chunked ? new StreamContent(new MemoryStream(json)) : new ByteArrayContent(json);
            content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
            using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = content };
            // The content is a seekable stream whose length could be declared, so this flag is
            // what makes the request go out in chunks. The server then learns the size only while
            // reading, whereas the byte array announces it in Content-Length.
            if (chunked) request.Headers.TransferEncodingChunked = true;
            request.Headers.Add(CloudCaller.USER_HEADER, user);
            request.Headers.Add("Authorization", "Bearer " + token);
            statuses.Add((await http.SendAsync(request)).StatusCode);
        }

        // Read after all ten answers, so a trace left by any of them fails the row even when each
        // status was right.
        var log = cloud.Log();
        Assert.True(statuses.All(s => s == HttpStatusCode.RequestEntityTooLarge) && !log.Contains("Error:") && !log.Contains("Exception"),
            $"{row}: {string.Join(", ", statuses)}; server log:\n{log}");
    }

    [Fact]
    public async Task The_server_bounds_the_push_registrations_one_client_makes_per_second()
    {
        var cloud = Cloud();
        var (user, token) = cloud.Server.Rooms.Tokens.SignInAnonymous();
        using var http = new HttpClient { BaseAddress = cloud.Server.HttpBaseUrl };
        var statuses = new List<HttpStatusCode>();
        // One client sends 300 different tokens one after another. How many get through depends on
        // how fast the loop runs, so the test asks only for both outcomes: a 429 shows that the
        // limit exists, and a 204 shows that it does not refuse everything.
        for (var i = 0; i < 300; i++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "push/register") { Content = new StringContent($$"""{"token":"t-{{i}}"}""", System.Text.Encoding.UTF8, "application/json") };
            request.Headers.Add(CloudCaller.USER_HEADER, user);
            request.Headers.Add("Authorization", "Bearer " + token);
            statuses.Add((await http.SendAsync(request)).StatusCode);
        }

        Assert.Contains(HttpStatusCode.TooManyRequests, statuses);
        Assert.Contains(HttpStatusCode.NoContent, statuses);
    }

    [Fact]
    public async Task An_oversized_push_registration_is_refused_as_too_large()
    {
        var cloud = Cloud();
        var (user, token) = cloud.Server.Rooms.Tokens.SignInAnonymous();
        using var http = new HttpClient { BaseAddress = cloud.Server.HttpBaseUrl };
        // 10,012 bytes, far less than the bodies of about 128 KB above, yet already over the cap
        // for a registration. The store is read afterwards to show that nothing was kept for this
        // user.
        using var request = new HttpRequestMessage(HttpMethod.Post, "push/register")
        {
            Content = new StringContent("{\"token\":\"" + new string('t', 10_000) + "\"}", System.Text.Encoding.UTF8, "application/json"),
        };
        request.Headers.Add(CloudCaller.USER_HEADER, user);
        request.Headers.Add("Authorization", "Bearer " + token);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await http.SendAsync(request)).StatusCode);
        Assert.Null(new PushTokenStore(new CloudDatabaseFile(cloud.DataFolder)).Find(user));
    }

    /// <summary>
    /// The fine-print links had no address by default and "Update now" opened a placeholder domain: every link the
    /// served defaults give opens a page this server serves.
    /// </summary>
    [Fact]
    public async Task Every_default_link_opens_a_page_the_server_serves()
    {
        var cloud = Cloud();
        var device = new Runtime();
        var platform = Platform(cloud.Server.HttpBaseUrl, device);
        await Fetch(platform);
        device.SetService<IRemoteConfigService>(platform.RemoteConfig);
        var config = VexaRemoteConfig.For(device);
        // The opener does nothing, so no real browser starts. The address is taken from LastOpened
        // instead and requested below with a client that has no base address, so it must be
        // absolute by then.
        var browser = new VexaRush.Services.Platform.NativeWebView(device.Log, _ => { }) { ServerAddress = cloud.Server.HttpBaseUrl };
        using var http = new HttpClient();

        foreach (var link in new[] { config.TermsOfServiceURL, config.PrivacyPolicyURL, config.ReportABugURL, config.GooglePlayStoreLink })
        {
            Assert.True(browser.OpenUrl(link), $"{link} was not opened:\n" + string.Join("\n", device.Log.Recent.Select(e => e.Message)));
            using var page = await http.GetAsync(browser.LastOpened);
            Assert.True(page.StatusCode == HttpStatusCode.OK, $"{browser.LastOpened}: {page.StatusCode}");
            Assert.Equal("text/html", page.Content.Headers.ContentType?.MediaType);
            Assert.Contains("<h1>", await page.Content.ReadAsStringAsync());
        }
        // The slash is encoded because Uri would collapse a plain "../" before sending; this way
        // the server receives the dots and has to refuse them itself.
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(new Uri(cloud.Server.HttpBaseUrl, "pages/..%2Fconfig"))).StatusCode);
        // Same host and port as the links above, but outside the pages, so being the server's own
        // address is not enough to be opened.
        Assert.False(browser.OpenUrl(new Uri(cloud.Server.HttpBaseUrl, "config").AbsoluteUri), "only the server's pages open over plain http");
    }

    [Fact]
    public async Task Database_reads_give_the_operators_values_the_servers_own_and_none_for_a_missing_path()
    {
        var cloud = Cloud(folder => File.WriteAllText(Path.Combine(folder, RealtimeDatabase.FILE_NAME), """
            { "debug": { "motd": "Welcome, racers", "maxRooms": 12, "flags": { "beta": true } } }
            """));
        var platform = Platform(cloud.Server.HttpBaseUrl);
        var db = platform.Database!;

        // Values come back as text whatever their JSON type: a string without its quotes, the
        // number as "12" and a subtree as compact JSON. A missing path gives null.
        Assert.Equal("Welcome, racers", await db.GetValueAsync("debug/motd"));
        Assert.Equal("12", await db.GetValueAsync("debug/maxRooms"));
        Assert.Equal("""{"beta":true}""", await db.GetValueAsync("debug/flags"));
        Assert.Null(await db.GetValueAsync("debug/nothing"));
        // Not in the operator's file, so the server has to supply this path itself.
        Assert.False(string.IsNullOrEmpty(await db.GetValueAsync("server/version")));

        using var http = new HttpClient { BaseAddress = cloud.Server.HttpBaseUrl };
        // Encoded slashes keep the dots from being collapsed on the client, so the server sees the
        // climb out of the database and must answer 400, not 404 or the file.
        Assert.Equal(HttpStatusCode.BadRequest, (await http.GetAsync("database/debug/..%2F..%2Fserver-secret.key")).StatusCode);
    }

    [Fact]
    public async Task A_server_that_is_down_fails_the_dependency_check_sign_in_and_fetch_without_throwing_into_the_caller()
    {
        // Port 0 lets the system choose a free port; once the listener is stopped nothing answers
        // there, and connections are refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var device = new Runtime();
        var platform = Platform(new Uri($"http://127.0.0.1:{port}/"), device);

        // The three calls report failure differently: the check returns a status, sign-in throws
        // after a single attempt, and the fetch completes normally and leaves the failure in Info.
        Assert.Equal(CloudDependencyStatus.UnavailableOther, await platform.CheckAndFixDependenciesAsync());
        var signIn = await Assert.ThrowsAsync<CloudRequestException>(platform.SignInAnonymouslyAsync);
        Assert.Contains("after 1 attempt", signIn.Message);
        await platform.RemoteConfig.FetchAsync(TimeSpan.Zero);
        Assert.Equal(LastFetchStatus.Failure, platform.RemoteConfig.Info.LastFetchStatus);

        device.Step(0.016f);
        // Exact counts, so a failure logged twice breaks the test as much as one not logged.
        Assert.Equal(1, device.Log.Count(LogLevel.Warning, "after 5 attempts"));
        Assert.Equal(1, device.Log.Count(LogLevel.Error, "Remote configuration fetch failed"));
    }

    /// <summary>
    /// xUnit creates a new instance for each test and each theory row, so the list holds what one
    /// case created.
    /// </summary>
    public void Dispose()
    {
        foreach (var d in owned) d.Dispose();
    }
}
