using System.Text.Json;
using VexaRush.Engine;
using VexaRush.Services.Web;

namespace VexaRush.Services.Telemetry;

/// <summary>
/// One device's analytics on their way to POST /analytics: tracking only appends to a bounded queue, and at the
/// end of a frame at most one batch is handed to a background send; its answer is looked at in a later frame.
/// So nothing here waits on the network in a frame. A batch that got no answer is kept and sent again later
/// under the same batch id, which the server stores once; a batch the server refuses as malformed is dropped.
/// Frame thread only, apart from <see cref="FlushOnExit"/>.
/// </summary>
public sealed class AnalyticsQueue : ICloudAnalytics
{
    public const int MAX_PROPERTIES = 32;
    public const int MAX_USER_PROPERTY_KEY = 25;

    private readonly WebRequestClient web;
    private readonly Func<IReadOnlyDictionary<string, string>?> callerHeaders;
    private readonly LinkedList<QueuedEvent> queue = new();
    private readonly Dictionary<string, string> userProperties = new(StringComparer.Ordinal);
    private Batch? retry;
    private (Batch batch, Task<WebResponse> send)? inFlight;
    private double lastSend = double.NegativeInfinity;
    private double notBefore = double.NegativeInfinity;
    private double retryDelay;
    private bool flushRequested;

    public AnalyticsQueue(WebRequestClient web, Func<IReadOnlyDictionary<string, string>?> callerHeaders, AnalyticsQueueOptions? options = null)
    {
        this.web = web;
        this.callerHeaders = callerHeaders;
        Options = options ?? new AnalyticsQueueOptions();
        retryDelay = Options.RetryDelaySeconds;
    }

    public AnalyticsQueueOptions Options { get; }

    /// <summary>Collection switch: while off, events and user properties are not kept.</summary>
    public bool Enabled { get; set; }

    /// <summary>Where the queue reports what it did; none: nowhere. Called on the frame thread.</summary>
    public Log? Log { get; set; }

    /// <summary>Events waiting (the batch being sent or kept for another try included).</summary>
    public int Count => queue.Count + (retry?.Events.Count ?? 0) + (inFlight?.batch.Events.Count ?? 0);

    /// <summary>Events the server has taken.</summary>
    public long Delivered { get; private set; }

    /// <summary>Events dropped because the queue was full or the server refused their batch.</summary>
    public long Dropped { get; private set; }

    public bool IsSending => inFlight != null;

    private sealed record QueuedEvent(string Name, long TimeMs, IReadOnlyDictionary<string, string> Properties);

    private sealed record Batch(string Id, List<QueuedEvent> Events, Dictionary<string, string> UserProperties);

    public void LogEvent(string eventName, IReadOnlyDictionary<string, string> parameters)
    {
        if (!Enabled) return;
        var properties = parameters.Count <= MAX_PROPERTIES ? parameters : parameters.Take(MAX_PROPERTIES).ToDictionary();
        queue.AddLast(new QueuedEvent(eventName, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), properties));
        while (queue.Count > 0 && Count > Options.Capacity)
        {
            queue.RemoveFirst();
            Dropped++;
        }
    }

    public void SetUserProperty(string name, string value)
    {
        if (!Enabled) return;
        userProperties[name.Length > MAX_USER_PROPERTY_KEY ? name[..MAX_USER_PROPERTY_KEY] : name] = value;
    }

    /// <summary>Sends what is waiting at the next <see cref="Tick"/>, whatever the interval.</summary>
    public void Flush() => flushRequested = true;

    /// <summary>Frame work: looks at the answer of the batch in flight, and may hand one batch to a background send.</summary>
    public void Tick(double now)
    {
        if (inFlight is { } flight)
        {
            if (!flight.send.IsCompleted) return;
            inFlight = null;
            Answered(flight.batch, flight.send.IsCompletedSuccessfully ? flight.send.Result : new WebResponse(0, "", 1, "send failed"), now);
        }

        // The server stores only a signed-in user's events: until the sign-in holds, they wait in the queue.
        if (now < notBefore || callerHeaders() == null) return;
        var due = flushRequested || retry != null || queue.Count >= Options.BatchSize || now - lastSend >= Options.FlushIntervalSeconds;
        if (!due || (retry == null && queue.Count == 0 && userProperties.Count == 0)) return;
        flushRequested = false;
        var batch = retry ?? TakeBatch();
        retry = null;
        lastSend = now;
        var headers = callerHeaders();
        inFlight = (batch, Task.Run(() => web.SendAsync(HttpMethod.Post, "analytics", Body(batch), headers)));
    }

    private Batch TakeBatch()
    {
        var events = new List<QueuedEvent>(Math.Min(queue.Count, Options.BatchSize));
        while (events.Count < Options.BatchSize && queue.First is { } first)
        {
            events.Add(first.Value);
            queue.RemoveFirst();
        }

        var properties = new Dictionary<string, string>(userProperties, StringComparer.Ordinal);
        userProperties.Clear();
        return new Batch(Guid.NewGuid().ToString("N"), events, properties);
    }

    private void Answered(Batch batch, WebResponse response, double now)
    {
        if (response.IsSuccess)
        {
            Delivered += batch.Events.Count;
            retryDelay = Options.RetryDelaySeconds;
            return;
        }

        if (response.StatusCode == 0 || response.StatusCode >= 500 || response.StatusCode == 429)
        {
            // Kept whole under its id: if the lost answer was a success, the server stores it only once.
            retry = batch;
            notBefore = now + retryDelay;
            Log?.Warning($"Analytics: {batch.Events.Count} events not delivered ({response.Describe()}); trying again in {retryDelay:0.#} s");
            retryDelay = Math.Min(60, retryDelay * 2);
            return;
        }

        Dropped += batch.Events.Count;
        Log?.Error($"Analytics: the server refused {batch.Events.Count} events ({response.Describe()}: {Shorten(response.Body)})");
    }

    private static string Shorten(string text) => text.Length <= 200 ? text : text[..200] + "…";

    private string Body(Batch batch)
    {
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream))
        {
            json.WriteStartObject();
            json.WriteString("batchId", batch.Id);
            json.WriteString("appVersion", Options.AppVersion);
            json.WriteStartArray("events");
            foreach (var e in batch.Events)
            {
                json.WriteStartObject();
                json.WriteString("name", e.Name);
                json.WriteNumber("time", e.TimeMs);
                json.WriteStartObject("properties");
                foreach (var (k, v) in e.Properties) json.WriteString(k, v);
                json.WriteEndObject();
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteStartObject("userProperties");
            foreach (var (k, v) in batch.UserProperties) json.WriteString(k, v);
            json.WriteEndObject();
            json.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// At exit (not in a frame): sends what is waiting, waiting at most <paramref name="limit"/> in all, so the last
    /// events of a run are not lost when the window closes.
    /// </summary>
    public void FlushOnExit(TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        try
        {
            if (inFlight is { } flight) flight.send.Wait(limit);
            inFlight = null;
            while (DateTime.UtcNow < deadline && (retry != null || queue.Count > 0) && callerHeaders() != null)
            {
                var batch = retry ?? TakeBatch();
                retry = null;
                var send = Task.Run(() => web.SendAsync(HttpMethod.Post, "analytics", Body(batch), callerHeaders()));
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !send.Wait(left) || !send.Result.IsSuccess) return;
                Delivered += batch.Events.Count;
            }
        }
        catch (AggregateException)
        {
        }
    }
}
