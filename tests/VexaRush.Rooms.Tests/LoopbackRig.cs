/*
 * Steps a server core, a loopback network and any number of clients together on a manual clock, so
 * tests play out in simulated time. A test adds clients with Device, gathers them with Room, then
 * moves everything on with Step or StepUntil. Frames pass only through Step, so between steps a
 * test can inspect the clients and the server at one fixed moment.
 */
using VexaRush.Rooms;
using VexaRush.Rooms.Server;
using VexaRush.Rooms.Transport.Loopback;

namespace VexaRush.Rooms.Tests;

/// <summary>A server core and clients on the loopback network, stepped together in simulated time.</summary>
internal sealed class LoopbackRig
{
    public const double FRAME = 1 / 60.0;
    public readonly ManualRoomClock Clock = new(100);
    public readonly RoomServerCore Core;
    public readonly LoopbackNetwork Net;
    public readonly List<(RoomLogLevel Level, string Text)> ServerLog = [];
    public readonly List<(RoomClient Client, Recorder Recorder)> Devices = [];

    public LoopbackRig(int seed = 1, RoomServerOptions? options = null)
    {
        Core = new RoomServerCore(options ?? new RoomServerOptions(), Clock, TokenAuthority.CreateEphemeral(),
            new DelegateRoomLog((level, text) => ServerLog.Add((level, text))));
        Net = new LoopbackNetwork(Core, Clock, seed);
    }

    public (RoomClient Client, Recorder Recorder) Device(string userId, LinkConditions? link = null, bool connect = true)
    {
        var client = new RoomClient(
            new RoomClientSettings { UserId = userId, Token = Core.Tokens.Issue(userId), NickName = "nick-" + userId },
            Clock, Net.ClientFactory(link));
        var recorder = new Recorder { Client = client };
        client.AddListener(recorder);
        Devices.Add((client, recorder));
        if (connect)
        {
            client.Connect();
            StepUntil($"{userId} on the master server", () => client.State == ClientState.ConnectedToMaster);
        }

        return (client, recorder);
    }

    public void Step(int frames = 1, double frameTime = FRAME)
    {
        for (var i = 0; i < frames; i++)
        {
            // The clock moves first so the whole frame sees the new time. Clients send before the
            // network steps, so what they send this frame is already there for it.
            Clock.Advance(frameTime);
            foreach (var (client, _) in Devices)
                client.Service();
            foreach (var (client, _) in Devices)
                client.SendOutgoing();
            Net.Step();
        }
    }

    /// <summary>
    /// Tests the condition before each step and once more after the last, and returns the frames
    /// used, 0 if it already held. The defaults allow 600 frames of 1/60 s, ten simulated seconds.
    /// </summary>
    public int StepUntil(string what, Func<bool> condition, int maxFrames = 600, double frameTime = FRAME)
    {
        for (var frame = 0; frame < maxFrames; frame++)
        {
            if (condition())
                return frame;
            Step(1, frameTime);
        }

        if (condition())
            return maxFrames;
        var states = string.Join("; ", Devices.Select(d =>
            $"{d.Client.UserId}: {d.Client.State} [{string.Join(", ", d.Recorder.Lines.TakeLast(6))}]"));
        throw new Xunit.Sdk.XunitException($"step \"{what}\" not reached in {maxFrames} frames. {states}");
    }

    /// <summary>A creates room "R" and the rest join it, in order.</summary>
    public void Room(RoomOptions options, params RoomClient[] clients)
    {
        // Needs at least one client. Each join is waited for before the next starts, so actor
        // numbers follow the argument order.
        Assert.True(clients[0].CreateRoom("R", options));
        StepUntil("first device in room", () => clients[0].InRoom);
        foreach (var c in clients.Skip(1))
        {
            Assert.True(c.JoinRoom("R"));
            StepUntil(c.UserId + " in room", () => c.InRoom);
        }

        StepUntil("everyone sees everyone", () => clients.All(c => c.PlayerList.Count(p => !p.IsInactive) == clients.Length));
    }
}
