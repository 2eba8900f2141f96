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

    /// <summary>Connects if need be and asks to join room <paramref name="name"/>; returns the refusal's code, or 0
    /// when the player joined. Only before <see cref="CreateRoom"/>: this thread drives the client.</summary>
    public short Join(string name, Func<string>? why = null)
    {
        var answer = new JoinAnswer();
        Client.AddListener(answer);
        try
        {
            var asked = false;
            var clock = Stopwatch.StartNew();
            while (answer.Code == null)
            {
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), $"no answer to the join of {name}; {Describe()}\n{why?.Invoke()}");
                Client.Service();
                if (Client.IsConnectedAndReady && !asked) asked = Client.JoinRoom(name);
                Client.SendOutgoing();
                Thread.Sleep(2);
            }

            return answer.Code.Value;
        }
        finally
        {
            Client.RemoveListener(answer);
        }
    }

    private sealed class JoinAnswer : IRoomListener
    {
        public short? Code;

        public void OnJoinedRoom() => Code = 0;

        public void OnJoinRoomFailed(short code, string message) => Code = code;
    }

    public void Dispose()
    {
        stop.Cancel();
        pump?.Wait(TimeSpan.FromSeconds(10));
        Client.Dispose();
        stop.Dispose();
    }
}
