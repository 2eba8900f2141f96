using System.Diagnostics;
using VexaRush.Rooms;
using VexaRush.Rooms.Server;

namespace VexaRush.Server.Tests;

/// <summary>A player on a running room server over UDP on loopback, signed in through the server's token authority.</summary>
public sealed class TestRoomPlayer : IDisposable
{
    private readonly List<string> lines = [];
    private readonly CancellationTokenSource stop = new();
    private Task? pump;

    public TestRoomPlayer(RoomServerHost host)
    {
        var (userId, token) = host.Tokens.SignInAnonymous();
        UserId = userId;
        Client = new RoomClient(new RoomClientSettings
        {
            Host = "127.0.0.1",
            UdpPort = host.UdpPort,
            UdpAlternativePort = -1,
            TcpPort = -1,
            UserId = userId,
            Token = token,
        }, new SystemRoomClock(), null, new DelegateRoomLog((level, text) => { lock (lines) lines.Add($"{level} {text}"); }));
        Client.Connect();
    }

    public string UserId { get; }
    public RoomClient Client { get; }

    /// <summary>What the client did and heard, for a failure message.</summary>
    public string Describe()
    {
        lock (lines) return $"client {Client.State}: {string.Join("; ", lines)}";
    }

    /// <summary>Connects and makes room <paramref name="name"/>, and from then on keeps the player there in the
    /// background; fails with <paramref name="why"/> and the client's log past the deadline.</summary>
    public void CreateRoom(string name, Func<string>? why = null, RoomOptions? options = null)
    {
        var created = false;
        var clock = Stopwatch.StartNew();
        while (!Client.InRoom)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), $"room {name} not made; {Describe()}\n{why?.Invoke()}");
            Client.Service();
            if (Client.IsConnectedAndReady && !created) created = Client.CreateRoom(name, options ?? new RoomOptions());
            Client.SendOutgoing();
            Thread.Sleep(2);
        }

        // From here the client is this thread's alone: it keeps the player in the room (a client that stops
        // answering is timed out and its room closes) while the test does something else.
        pump = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                Client.Service();
                Client.SendOutgoing();
                Thread.Sleep(5);
            }
        });
    }

    public void Dispose()
    {
        stop.Cancel();
        pump?.Wait(TimeSpan.FromSeconds(10));
        Client.Dispose();
        stop.Dispose();
    }
}
