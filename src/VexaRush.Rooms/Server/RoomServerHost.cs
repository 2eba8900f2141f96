using System.Collections.Concurrent;
using System.Net;
using VexaRush.Rooms.Transport.Tcp;
using VexaRush.Rooms.Transport.Udp;

namespace VexaRush.Rooms.Server;

/// <summary>Where and how a <see cref="RoomServerHost"/> listens.</summary>
public sealed class RoomServerHostOptions
{
    /// <summary>Address to listen on; loopback by default (an in-process server for one desktop).</summary>
    public IPAddress BindAddress { get; set; } = IPAddress.Loopback;

    /// <summary>Main UDP port; 0 picks a free one.</summary>
    public int UdpPort { get; set; } = RoomClientSettings.DEFAULT_UDP_PORT;

    /// <summary>Alternative UDP port; 0 picks a free one, negative listens on no second port.</summary>
    public int UdpAlternativePort { get; set; } = RoomClientSettings.DEFAULT_UDP_ALTERNATIVE_PORT;

    /// <summary>TCP port; 0 picks a free one, negative listens on no TCP port.</summary>
    public int TcpPort { get; set; } = RoomClientSettings.DEFAULT_TCP_PORT;

    /// <summary>Limits and timings of the core.</summary>
    public RoomServerOptions Server { get; set; } = new();

    /// <summary>The server secret; when none, a fresh one for this run only.</summary>
    public byte[]? Secret { get; set; }

    /// <summary>How long a sign-in token is valid (renewed at each sign-in); none: the default.</summary>
    public TimeSpan? TokenLifetime { get; set; }

    /// <summary>Longest sleep of the loop between polls, in milliseconds.</summary>
    public int LoopSleepMs { get; set; } = 1;
}

/// <summary>
/// Runs a <see cref="RoomServerCore"/> behind UDP (main and alternative port) and TCP, on one loop thread that polls
/// the transports, feeds the core and ticks it. Can be started inside another process (port 0 on loopback) and
/// stopped again.
/// </summary>
public sealed class RoomServerHost : IDisposable
{
    private readonly RoomServerHostOptions options;
    private readonly IRoomLog log;
    private readonly ConcurrentQueue<Action<RoomServerCore>> posted = new();
    private readonly List<UdpServerTransport> udp = [];
    private TcpServerTransport? tcp;
    private Thread? thread;
    private volatile bool running;

    private RoomServerHost(RoomServerHostOptions options, IRoomLog log)
    {
        this.options = options;
        this.log = log;
        var clock = new SystemRoomClock();
        Clock = clock;
        Tokens = options.Secret != null ? new TokenAuthority(options.Secret, options.TokenLifetime) : TokenAuthority.CreateEphemeral(options.TokenLifetime);
        Core = new RoomServerCore(options.Server, clock, Tokens, log);
    }

    /// <summary>Starts listening and the loop thread.</summary>
    public static RoomServerHost Start(RoomServerHostOptions options, IRoomLog? log = null)
    {
        var host = new RoomServerHost(options, log ?? NullRoomLog.Instance);
        try
        {
            host.Open();
        }
        catch
        {
            host.Dispose();
            throw;
        }

        return host;
    }

    /// <summary>The core. Touch it only through <see cref="Post"/> or <see cref="InvokeAsync{T}"/> while running.</summary>
    internal RoomServerCore Core { get; }

    /// <summary>The server clock.</summary>
    public IRoomClock Clock { get; }

    /// <summary>Issues and checks tokens (thread-safe).</summary>
    public TokenAuthority Tokens { get; }

    /// <summary>The server's budgets of guesses at room names (thread-safe): what else answers whether a name is
    /// taken draws on it, so that one address guesses no faster for asking over HTTP as well.</summary>
    public GuessBudget Guesses => Core.Guesses;

    /// <summary>The bound main UDP port.</summary>
    public int UdpPort { get; private set; }

    /// <summary>The bound alternative UDP port, or -1.</summary>
    public int UdpAlternativePort { get; private set; } = -1;

    /// <summary>The bound TCP port, or -1.</summary>
    public int TcpPort { get; private set; } = -1;

    private void Open()
    {
        var main = new UdpServerTransport(Core, Clock, options.Server.DropTimeoutSeconds);
        udp.Add(main);
        main.Start(options.BindAddress, options.UdpPort, "UDP");
        UdpPort = main.Port;
        if (options.UdpAlternativePort >= 0)
        {
            var alt = new UdpServerTransport(Core, Clock, options.Server.DropTimeoutSeconds);
            udp.Add(alt);
            alt.Start(options.BindAddress, options.UdpAlternativePort, "alternative UDP");
            UdpAlternativePort = alt.Port;
        }

        if (options.TcpPort >= 0)
        {
            tcp = new TcpServerTransport(Core);
            try
            {
                tcp.Start(options.BindAddress, options.TcpPort);
            }
            catch (System.Net.Sockets.SocketException e)
            {
                throw new PortInUseException("TCP", options.TcpPort, e);
            }

            TcpPort = tcp.Port;
        }

        running = true;
        thread = new Thread(Loop) { IsBackground = true, Name = "room server" };
        thread.Start();
        log.Log(RoomLogLevel.Info,
            $"room server listening on {options.BindAddress}: UDP {UdpPort}, alternative UDP {UdpAlternativePort}, TCP {TcpPort}");
    }

    /// <summary>Runs <paramref name="action"/> on the loop thread at its next turn.</summary>
    public void Post(Action<RoomServerCore> action) => posted.Enqueue(action);

    /// <summary>Runs <paramref name="func"/> on the loop thread and returns its result.</summary>
    public Task<T> InvokeAsync<T>(Func<RoomServerCore, T> func)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Post(core =>
        {
            try
            {
                done.SetResult(func(core));
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        });
        return done.Task;
    }

    private void Loop()
    {
        while (running)
        {
            var before = Core.Stats.FramesIn;
            try
            {
                foreach (var u in udp)
                    u.Poll();
                tcp?.Poll();
                while (posted.TryDequeue(out var action))
                    action(Core);
                Core.Tick();
                foreach (var u in udp)
                    u.Flush();
            }
            catch (Exception e)
            {
                // A fault in one turn must not stop the server for every room.
                log.Log(RoomLogLevel.Error, "room server loop: " + e);
            }

            // Under load frames keep coming: go round again at once; idle, sleep so as not to spin a core.
            if (Core.Stats.FramesIn == before)
                Thread.Sleep(options.LoopSleepMs);
        }
    }

    /// <summary>Stops the loop and closes every listener.</summary>
    public void Stop()
    {
        var wasRunning = running || thread != null;
        running = false;
        thread?.Join(TimeSpan.FromSeconds(5));
        thread = null;
        foreach (var u in udp)
            u.Dispose();
        udp.Clear();
        tcp?.Dispose();
        tcp = null;
        if (wasRunning)
            log.Log(RoomLogLevel.Info, "room server stopped");
    }

    /// <inheritdoc />
    public void Dispose() => Stop();
}
