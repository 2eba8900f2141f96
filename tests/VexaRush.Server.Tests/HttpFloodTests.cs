using System.Diagnostics;
using System.Diagnostics.Metrics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace VexaRush.Server.Tests;

/// <summary>
/// Idle, unfinished HTTP requests once filled the process's file limit and its memory until it died, rooms and all.
/// Connections come from several loopback addresses (127.0.0.x) to tell the per-address bound from the total one.
/// </summary>
public sealed class HttpFloodTests : IAsyncLifetime
{
    private const int PER_ADDRESS = 6;
    private const int TOTAL = 15;

    private readonly string data = Path.Combine(Path.GetTempPath(), "vexarush-flood-test-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> log = [];
    private readonly List<Socket> sockets = [];
    private WebApplication app = null!;
    private MeterListener? meters;
    private long activeConnections;
    private int httpPort;

    private ServerConfig Config(TimeSpan headTimeout) => new()
    {
        Bind = IPAddress.Loopback,
        UdpPort = 0,
        UdpAlternativePort = -1,
        TcpPort = -1,
        HttpPort = 0,
        DataFolder = data,
        MaxHttpConnections = TOTAL,
        MaxHttpConnectionsPerAddress = PER_ADDRESS,
        HttpHeadTimeout = headTimeout,
    };

    public Task InitializeAsync() => Task.CompletedTask;

    private async Task Start(TimeSpan headTimeout)
    {
        app = ServerApp.Build(Config(headTimeout), logging => logging.AddProvider(new ListLoggerProvider(log)));
        // The connections this server still holds, closed ones included until it has let go of them (and with them
        // their places under the bounds): what a client sees closed may still be counted for a moment.
        var factory = app.Services.GetRequiredService<IMeterFactory>();
        meters = new MeterListener
        {
            InstrumentPublished = (instrument, listener) =>
            {
                if (instrument.Meter.Scope == factory && instrument.Name == "kestrel.active_connections")
                    listener.EnableMeasurementEvents(instrument);
            },
        };
        meters.SetMeasurementEventCallback<long>((_, change, _, _) => Interlocked.Add(ref activeConnections, change));
        meters.Start();
        await app.StartAsync();
        httpPort = new Uri(app.Urls.First()).Port;
    }

    public async Task DisposeAsync()
    {
        foreach (var s in sockets) s.Dispose();
        meters?.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
    }

    /// <summary>A connection from <paramref name="from"/> that sends the start of a request head and no more.</summary>
    private Socket Unfinished(string from)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        sockets.Add(socket);
        socket.Bind(new IPEndPoint(IPAddress.Parse(from), 0));
        socket.Connect(new IPEndPoint(IPAddress.Loopback, httpPort));
        try
        {
            socket.Send("GET /health HTTP/1.1\r\nHost: x\r\n"u8);
        }
        catch (SocketException)
        {
            // Closed by the server already: that is what the caller looks for.
        }

        return socket;
    }

    /// <summary>Whether the server has closed <paramref name="socket"/>: its end reads as finished or reset, after
    /// whatever answer it sent (a timed-out head is answered 408 first).</summary>
    private static bool Closed(Socket socket)
    {
        try
        {
            var buffer = new byte[4096];
            while (socket.Poll(0, SelectMode.SelectRead))
            {
                if (socket.Receive(buffer) == 0) return true;
            }

            return false;
        }
        catch (SocketException)
        {
            return true;
        }
    }

    private string Why(IEnumerable<Socket> watched) =>
        $"{watched.Count(Closed)} of {watched.Count()} closed; server log:\n" + string.Join("\n", Lines());

    private string[] Lines()
    {
        lock (log) return log.ToArray();
    }

    private static void Until(string what, Func<bool> condition, Func<string> why, int seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(seconds), $"not reached: {what}; {why()}");
            Thread.Sleep(10);
        }
    }

    private async Task<HttpStatusCode> Health(string from)
    {
        using var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, token) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                socket.Bind(new IPEndPoint(IPAddress.Parse(from), 0));
                await socket.ConnectAsync(context.DnsEndPoint, token);
                return new NetworkStream(socket, ownsSocket: true);
            },
        };
        using var http = new HttpClient(handler) { BaseAddress = new Uri($"http://127.0.0.1:{httpPort}"), Timeout = TimeSpan.FromSeconds(10) };
        return (await http.GetAsync("/health")).StatusCode;
    }

    [Fact]
    public async Task Unfinished_requests_beyond_the_bounds_per_address_and_in_total_are_closed_and_the_rooms_play_on()
    {
        await Start(TimeSpan.FromMinutes(5));
        var first = Enumerable.Range(0, PER_ADDRESS + 4).Select(_ => Unfinished("127.0.0.1")).ToList();
        Until("the connections over the per-address bound closed", () => first.Count(Closed) == 4, () => Why(first));
        Assert.Equal(HttpStatusCode.OK, await Health("127.0.0.2"));
        Assert.True(first.Count(Closed) == 4, "the connections within the bound must be kept: " + Why(first));
        Until("the server has let go of the closed connections", () => Interlocked.Read(ref activeConnections) == PER_ADDRESS,
            () => $"it holds {Interlocked.Read(ref activeConnections)}; " + Why(first));

        // Two more addresses at their bound fill the total: 6 + 6 + 3 kept, the rest closed.
        var more = Enumerable.Range(0, PER_ADDRESS).Select(_ => Unfinished("127.0.0.3"))
            .Concat(Enumerable.Range(0, PER_ADDRESS).Select(_ => Unfinished("127.0.0.4"))).ToList();
        var all = first.Concat(more).ToList();
        Until("the connections over the total bound closed", () => all.Count(s => !Closed(s)) == TOTAL, () => Why(all));

        // The room transport is not HTTP's to lose: a player signs in and makes a room while HTTP is full.
        using var player = new TestRoomPlayer(app.Services.GetRequiredService<RoomServerService>().Host!);
        player.CreateRoom("FLOOD1", () => Why(all));
    }

    [Fact]
    public async Task Request_heads_and_bodies_that_never_finish_are_closed_and_their_places_freed()
    {
        await Start(TimeSpan.FromSeconds(2));
        var heads = Enumerable.Range(0, PER_ADDRESS).Select(_ => Unfinished("127.0.0.1")).ToList();
        var body = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        sockets.Add(body);
        body.Bind(new IPEndPoint(IPAddress.Parse("127.0.0.5"), 0));
        body.Connect(new IPEndPoint(IPAddress.Loopback, httpPort));
        body.Send(Encoding.ASCII.GetBytes("POST /analytics HTTP/1.1\r\nHost: x\r\nContent-Type: application/json\r\nContent-Length: 100000\r\n\r\n{"));
        var watched = heads.Append(body).ToList();

        // Well inside Kestrel's own 30-second head timeout, so only the configured one passes.
        Until("every unfinished request closed by the server", () => watched.All(Closed), () => Why(watched));
        Assert.Equal(HttpStatusCode.OK, await Health("127.0.0.1"));
    }

    private sealed class ListLoggerProvider(List<string> lines) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new ListLogger(lines, categoryName);

        public void Dispose()
        {
        }
    }

    private sealed class ListLogger(List<string> lines, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            lock (lines) lines.Add($"{logLevel} {category}: {formatter(state, exception)}");
        }
    }
}
