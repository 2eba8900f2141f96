/*
 * Checks how AnalyticsQueue holds, batches, retries and drops events, without a network. Queue()
 * wires a real WebRequestClient to ScriptedServer, which records each request body and replies
 * with the next scripted status. Time is whatever number a test passes to Tick, while the sends
 * run in the background, so TickUntil keeps ticking until the expected state shows up. Tests then
 * compare the queue's counters with the recorded bodies.
 */
using System.Net;
using System.Text.Json;
using VexaRush.Services.Telemetry;
using VexaRush.Services.Web;
using VexaRush.Tests.Nav;

namespace VexaRush.Tests.Services.Telemetry;

public class AnalyticsQueueTests
{
    /// <summary>Answers each POST from a script and keeps every body; a held send waits until released.</summary>
    private sealed class ScriptedServer : HttpMessageHandler
    {
        /// <summary>
        /// Guarded by its own lock, because the sends take answers from background threads.
        /// </summary>
        private readonly Queue<HttpStatusCode> answers;
        public readonly List<JsonElement> Bodies = new();
        /// <summary>
        /// Starts with no permits, so a held send stays blocked until the test calls Release.
        /// </summary>
        public readonly SemaphoreSlim Release = new(0);
        public bool Hold;

        public ScriptedServer(params HttpStatusCode[] script) => answers = new Queue<HttpStatusCode>(script);

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var body = await request.Content!.ReadAsStringAsync(cancellationToken);
            // The body is recorded before the hold, so Sends counts requests that have arrived,
            // answered or not. The lock keeps the test's reads apart from this background write.
            lock (Bodies) Bodies.Add(JsonDocument.Parse(body).RootElement.Clone());
            if (Hold) await Release.WaitAsync(cancellationToken);
            HttpStatusCode status;
            // The last scripted answer is peeked, not removed, so it repeats: 503 then 200 gives
            // 503 once and 200 from then on. An empty script answers 200.
            lock (answers) status = answers.Count > 1 ? answers.Dequeue() : answers.Count == 1 ? answers.Peek() : HttpStatusCode.OK;
            return new HttpResponseMessage(status) { Content = new StringContent("{}") };
        }

        public int Sends
        {
            get { lock (Bodies) return Bodies.Count; }
        }
    }

    private static readonly IReadOnlyDictionary<string, string> SignedIn = new Dictionary<string, string> { ["X-VexaRush-User"] = "u-1", ["Authorization"] = "Bearer t" };

    private static AnalyticsQueue Queue(ScriptedServer server, AnalyticsQueueOptions? options = null, Func<IReadOnlyDictionary<string, string>?>? caller = null)
    {
        var web = new WebRequestClient(new WebRequestClientOptions { BaseAddress = new Uri("http://127.0.0.1:9/"), Handler = server });
        // Enabled has to be set here, since a queue that is switched off keeps nothing. A null
        // caller argument means a signed-in user, and the default retry wait is 0.5 s.
        return new AnalyticsQueue(web, caller ?? (() => SignedIn), options ?? new AnalyticsQueueOptions { RetryDelaySeconds = 0.5 }) { Enabled = true };
    }

    /// <summary>The server stores only signed-in users' events: sent before the sign-in, they were refused and lost.</summary>
    [Fact]
    public void Events_tracked_before_the_sign_in_wait_for_it_and_then_leave()
    {
        var server = new ScriptedServer(HttpStatusCode.OK);
        IReadOnlyDictionary<string, string>? caller = null;
        // The lambda captures the variable, not its present null, so assigning caller later in the
        // test is what signs the user in for the queue.
        var queue = Queue(server, caller: () => caller);
        queue.LogEvent("App Launched", None);
        queue.Flush();
        for (var tick = 1; tick <= 20; tick++) queue.Tick(tick);
        Assert.True(server.Sends == 0 && queue.Count == 1, $"{server.Sends} sends before the sign-in, {queue.Count} queued");

        caller = SignedIn;
        // The clock goes on from 20, where the loop above stopped, so time doesn't run backwards
        // for the queue.
        TickUntil(queue, () => queue.Delivered == 1, 20);
        Assert.Equal(0, queue.Dropped);
    }

    private static IReadOnlyDictionary<string, string> None => new Dictionary<string, string>();

    /// <summary>Ticks with a clock that moves 0.1 s per tick until the condition holds (the sends run in the background).</summary>
    private static double TickUntil(AnalyticsQueue queue, Func<bool> condition, double now = 0)
    {
        // The condition is checked before each tick, so one that already holds returns the start
        // time with no tick made. The 1 ms poll is real time that lets the background send
        // progress, while the queue's clock moves 0.1 s per tick.
        Eventually.Until("the condition", () =>
        {
            if (condition()) return true;
            queue.Tick(now += 0.1);
            return false;
        }, () => $"queued {queue.Count}, delivered {queue.Delivered}, dropped {queue.Dropped}", poll: TimeSpan.FromMilliseconds(1));

        // Callers use the reached time to place their next ticks relative to it.
        return now;
    }

    [Fact]
    public async Task A_frame_goes_on_while_the_server_holds_the_batch_and_new_events_wait_for_the_next_one()
    {
        var server = new ScriptedServer(HttpStatusCode.OK) { Hold = true };
        var queue = Queue(server);
        queue.LogEvent("App Launched", None);

        // Tick runs on another thread so that a blocking one fails after 5 s instead of hanging
        // the test.
        var ticked = Task.Run(() => queue.Tick(1));
        Assert.True(await Task.WhenAny(ticked, Task.Delay(TimeSpan.FromSeconds(5))) == ticked, "a tick waited for the server's answer");
        Assert.True(queue.IsSending);
        queue.LogEvent("Viewed Home Screen", None);
        queue.Tick(2);
        TickUntil(queue, () => server.Sends == 1);
        // The event in flight still counts until its answer arrives: one being sent plus one
        // waiting makes 2.
        Assert.Equal(2, queue.Count);

        // Hold must be off before the release. The single permit frees only the first send, and
        // the second batch would otherwise block on the semaphore.
        server.Hold = false;
        server.Release.Release();
        queue.Flush();
        TickUntil(queue, () => queue.Delivered == 2, 2);
        Assert.Equal(["App Launched"], server.Bodies[0].GetProperty("events").EnumerateArray().Select(e => e.GetProperty("name").GetString()));
        Assert.Equal(["Viewed Home Screen"], server.Bodies[1].GetProperty("events").EnumerateArray().Select(e => e.GetProperty("name").GetString()));
    }

    [Fact]
    public void A_full_queue_drops_its_oldest_events()
    {
        var server = new ScriptedServer(HttpStatusCode.OK);
        // A batch size above the capacity lets the survivors travel in one body. Eight events into
        // five places drop 8 - 5 = 3, namely e1 to e3.
        var queue = Queue(server, new AnalyticsQueueOptions { Capacity = 5, BatchSize = 50 });
        for (var i = 1; i <= 8; i++) queue.LogEvent("e" + i, None);

        Assert.Equal((5, 3L), (queue.Count, queue.Dropped));
        TickUntil(queue, () => queue.Delivered == 5);
        Assert.Equal(["e4", "e5", "e6", "e7", "e8"], server.Bodies[0].GetProperty("events").EnumerateArray().Select(e => e.GetProperty("name").GetString()));
    }

    [Fact]
    public void Events_leave_in_batches_of_the_configured_size()
    {
        var server = new ScriptedServer(HttpStatusCode.OK);
        // Seven events make two full batches of three with one left over. The long flush interval
        // keeps the timer from sending that partial batch while the test waits for 6 deliveries.
        var queue = Queue(server, new AnalyticsQueueOptions { BatchSize = 3, FlushIntervalSeconds = 1000 });
        for (var i = 0; i < 7; i++) queue.LogEvent("e" + i, None);
        queue.Flush();

        TickUntil(queue, () => queue.Delivered == 6);
        Assert.Equal(1, queue.Count);
        Assert.All(server.Bodies, b => Assert.Equal(3, b.GetProperty("events").GetArrayLength()));
    }

    [Theory]
    [InlineData("no answer from the server", HttpStatusCode.ServiceUnavailable)]
    [InlineData("too many batches", HttpStatusCode.TooManyRequests)]
    public void A_batch_that_was_not_taken_is_sent_again_after_the_retry_wait_under_the_same_id(string row, HttpStatusCode first)
    {
        var server = new ScriptedServer(first, HttpStatusCode.OK);
        var queue = Queue(server, new AnalyticsQueueOptions { RetryDelaySeconds = 0.5, FlushIntervalSeconds = 1000 });
        queue.LogEvent("Ended Match", new Dictionary<string, string> { ["place"] = "1" });

        // Waiting for IsSending to clear as well means the refusal has been handled, so failedAt
        // is a fair start for the retry wait.
        var failedAt = TickUntil(queue, () => server.Sends == 1 && !queue.IsSending);
        // 0.2 s lies inside the 0.5 s retry wait, so this tick must not send.
        queue.Tick(failedAt + 0.2);
        Assert.True(server.Sends == 1, $"{row}: sent again before the retry wait");
        TickUntil(queue, () => queue.Delivered == 1, failedAt);
        Assert.True(server.Sends == 2, $"{row}: {server.Sends} sends");
        Assert.Equal(server.Bodies[0].GetProperty("batchId").GetString(), server.Bodies[1].GetProperty("batchId").GetString());
    }

    [Fact]
    public void A_batch_the_server_refuses_as_malformed_is_dropped_and_not_sent_again()
    {
        // The second answer is OK, so a wrongly repeated batch would show up as a second send and
        // as a delivery.
        var server = new ScriptedServer(HttpStatusCode.BadRequest, HttpStatusCode.OK);
        var queue = Queue(server);
        queue.LogEvent("Bad", None);

        TickUntil(queue, () => queue.Dropped == 1);
        var now = TickUntil(queue, () => !queue.IsSending);
        // Jumps far past the 0.5 s retry wait, so a batch still kept for a retry would leave now.
        queue.Tick(now + 100);
        Assert.Equal((1, 0, 0L), (server.Sends, queue.Count, queue.Delivered));
    }

    [Fact]
    public void Nothing_is_kept_while_collection_is_off()
    {
        var server = new ScriptedServer(HttpStatusCode.OK);
        var queue = Queue(server);
        // Queue() switched collection on, so it is turned off before anything is logged. The user
        // property must be discarded too, which is why Count stays 0.
        queue.Enabled = false;
        queue.LogEvent("App Launched", None);
        queue.SetUserProperty("rc_USE_TCP", "false");
        queue.Tick(100);
        Assert.Equal((0, 0), (queue.Count, server.Sends));
    }
}
