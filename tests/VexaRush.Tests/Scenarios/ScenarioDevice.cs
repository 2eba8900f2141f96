using System.Text;
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Net;
using VexaRush.Race.Play;
using VexaRush.Rooms;
using VexaRush.Rooms.Transport;
using VexaRush.Rooms.Transport.Loopback;
using VexaRush.Services.Startup;

namespace VexaRush.Tests.Scenarios;

/// <summary>One device of a <see cref="RoomScenario"/>: its own runtime, room client, settings, log and scenes.</summary>
public sealed class ScenarioDevice
{
    private readonly RoomScenario scenario;

    internal ScenarioDevice(RoomScenario scenario, string name, string userId, DeviceSetup setup, Device device)
    {
        this.scenario = scenario;
        Name = name;
        configuredUserId = userId;
        Setup = setup;
        Device = device;
        Runtime = device.Runtime;
        RealClock = (ManualClock)device.Options.RealClock!;
        Client = device.Client;
        Service = device.Service;
    }

    /// <summary>The device as the game's device host made it (session, cloud services, alert).</summary>
    public Device Device { get; }

    public string Name { get; }
    private readonly string configuredUserId;

    /// <summary>The user id the device plays under: the one its sign-in gave, else the one the scenario chose.</summary>
    public string UserId => Client.UserId is { Length: > 0 } signedIn ? signedIn : configuredUserId;
    public DeviceSetup Setup { get; }
    public Runtime Runtime { get; }
    /// <summary>The device's real-time clock; the scenario moves it by the frame time each frame.</summary>
    public ManualClock RealClock { get; }
    public RoomClient Client { get; internal set; } = null!;
    public RoomService Service { get; internal set; } = null!;
    /// <summary>The current loopback link (a new one per connection); none over UDP and TCP.</summary>
    public LoopbackLink? Link { get; internal set; }
    /// <summary>How many times the game scene was built on this device.</summary>
    public int GameSceneLoads { get; internal set; }
    /// <summary>A halted device is no longer stepped (it quit, or is frozen).</summary>
    public bool Halted { get; internal set; }

    public SystemsContainer Systems => SystemsContainer.For(Runtime);

    /// <summary>The device's own simulated input, beneath a stand-in player's finger if one is laid over it.</summary>
    public SimulatedInput Input => (SimulatedInput)(Runtime.Input.Source is VexaRush.Scenes.StandInFinger f ? f.Inner : Runtime.Input.Source);
    public string SceneName => Runtime.Scenes.ActiveScene.Name;
    public bool InGameScene => SceneName == RoomScenario.GAME_SCENE && Systems.Initialized;

    /// <summary>The scene's networking system, or none outside the game scene.</summary>
    public ReactiveNetworkingSystem? Networking => InGameScene ? Systems.GetSystem<ReactiveNetworkingSystem>() : null;

    /// <summary>The scene's networking system as the scenario's own class.</summary>
    public ScenarioNetworkingSystem Net => Networking as ScenarioNetworkingSystem
        ?? throw new InvalidOperationException($"{Name} has no {nameof(ScenarioNetworkingSystem)} (scene {SceneName}).");

    /// <summary>A system of the game scene; fails the test when it is not registered.</summary>
    public T Get<T>() where T : class =>
        (InGameScene ? Systems.GetSystem<T>() : null) ?? throw new InvalidOperationException($"{Name} has no {typeof(T).Name} (scene {SceneName}).");

    public string? RoomName => Client.CurrentRoom?.Name;
    public bool IsMaster => Client.IsMasterClient;

    /// <summary>In a room and done with the arrival steps (no other room asked for).</summary>
    public bool HasArrived => Networking is { } net && net.CurrentRoomState == ReactiveNetworkingSystem.RoomState.IN_ROOM
                              && net.TargetRoomCode == "" && net.IsInRoom;

    /// <summary>Arrived in the same room as <paramref name="other"/>.</summary>
    public bool IsInRoomOf(ScenarioDevice other) => HasArrived && other.HasArrived && RoomName == other.RoomName;

    /// <summary>The user ids this device knows, in <c>AllUsers</c> order.</summary>
    public string[] UserIds => Networking?.AllUsers.Select(u => u.UserId).ToArray() ?? Array.Empty<string>();

    /// <summary>Asks to join <paramref name="other"/>'s room, as the room-code screen does.</summary>
    public void JoinRoomOf(ScenarioDevice other)
    {
        var code = other.RoomName ?? throw new InvalidOperationException($"{other.Name} is in no room.");
        if (Networking is not { } net) throw new InvalidOperationException($"{Name} is not in the game scene.");
        net.JoinRoom(code);
    }

    /// <summary>Leaves the room the way the game does: back through the start-up scene into a fresh room.</summary>
    public void Leave() => (Networking ?? throw new InvalidOperationException($"{Name} is not in the game scene.")).LeaveRoom();

    /// <summary>Closes the app: a clean disconnect, and the device is stepped no more.</summary>
    public void Quit()
    {
        Client.Disconnect();
        Client.SendOutgoing();
        Halted = true;
    }

    /// <summary>The connection dies without a clean leave; the device keeps running and notices by its drop timeout.</summary>
    public void Drop()
    {
        if (Link != null) Link.Sever();
        else if (Outages != null) Outages.Outage(TimeSpan.Zero);
        else throw new NotSupportedException($"{Name} has no link to drop.");
    }

    /// <summary>Over UDP or TCP: the network is dead both ways for <paramref name="length"/> of the device's time (the scenario's frames), connection attempts included.</summary>
    public void DropFor(TimeSpan length) =>
        (Outages ?? throw new NotSupportedException("DropFor needs UDP or TCP; on loopback use Drop and SetConditions.")).Outage(length);

    /// <summary>This device's transports over UDP or TCP, which can be cut.</summary>
    internal OutageFactory? Outages { get; init; }

    /// <summary>Stops (true) or resumes (false) stepping the device, as a frozen app; the server sees silence.</summary>
    public void Freeze(bool frozen) => Halted = frozen;

    /// <summary>
    /// Makes the device's frame loop stall as a busy window's does: every <paramref name="every"/> frames it runs no
    /// frame for <paramref name="length"/> of them, then hands the time that passed to the runtime through
    /// <see cref="Runtime.Advance"/>, as the window host does. Its clocks run on meanwhile.
    /// </summary>
    public void StallEvery(int every, int length) => Stalls = (every, length);

    internal (int Every, int Length)? Stalls { get; private set; }
    internal float StalledTime { get; set; }

    /// <summary>Sets this device's link conditions, now and for its later connections.</summary>
    public void SetConditions(LinkConditions conditions)
    {
        Setup.Conditions = conditions;
        if (Link != null) Link.Conditions = conditions;
    }

    /// <summary>What the device shows: scene, room state, users and records, for failure messages.</summary>
    public string Describe()
    {
        var sb = new StringBuilder();
        sb.Append($"  {Name} ({UserId}) scene={SceneName} client={Client.State}");
        if (Client.CurrentRoom is { } room) sb.Append($" room={room.Name} master={(IsMaster ? "yes" : "no")} actor=#{Client.LocalActorNumber}");
        if (Halted) sb.Append(" HALTED");
        sb.AppendLine();
        if (Networking is { } net)
        {
            sb.AppendLine($"    state={net.CurrentRoomState} intent={net.CurrentRoomIntent} target='{net.TargetRoomCode}' last='{net.LastConnectedRoomCode}' retries={net.ReconnectRetryCounter}");
            sb.AppendLine($"    users=[{string.Join(", ", net.AllUsers.Select(u => u.ToString()))}]");
            foreach (var s in Systems.GetSystems<BasePropsSystem>())
                sb.AppendLine($"    {ReactiveNetworkingSystem.GetPropertyKey(s)} = {s.GetProps().ToDictionary().ToLogMessage().Replace("\n", " ")}");
            foreach (var p in Systems.GetSystems<BasePlayerPropsSystem>())
                foreach (var u in net.AllUsers.Where(p.HasProps))
                    sb.AppendLine($"    {ReactiveNetworkingSystem.GetPropertyKey(p)}[{u.UserId}] = {p.GetProps(u).ToDictionary().ToLogMessage().Replace("\n", " ")}");
        }
        foreach (var line in Runtime.Log.Recent.Where(e => e.Level >= LogLevel.Warning).TakeLast(5))
            sb.AppendLine($"    {line.Level}: {line.Message}");
        return sb.ToString();
    }

    public override string ToString() => Name;

    /// <summary>Makes each connection's loopback link with this device's current conditions, and remembers it.</summary>
    internal sealed class LinkFactory(LoopbackNetwork network, LinkConditions defaults) : IClientTransportFactory
    {
        public ScenarioDevice? Owner { get; set; }

        public IClientTransport Create(RoomClientSettings settings, IRoomClock clock)
        {
            var transport = network.ClientFactory(Owner?.Setup.Conditions ?? defaults).Create(settings, clock);
            if (Owner != null) Owner.Link = transport as LoopbackLink;
            return transport;
        }
    }

    /// <summary>Real UDP or TCP transports that a test can cut for a while, as a network outage does. The outage is
    /// measured on the device's stepped clock, so it lasts the same number of frames on a fast or a loaded machine.</summary>
    internal sealed class OutageFactory(int seed, ManualClock deviceClock) : IClientTransportFactory
    {
        private readonly ConditionedTransportFactory real = new(0, 0, 0, seed);
        private ConditionedTransport? current;
        private double deadUntil = double.NegativeInfinity;

        public IClientTransport Create(RoomClientSettings settings, IRoomClock clock)
        {
            var t = (ConditionedTransport)real.Create(settings, clock);
            lock (this)
            {
                current = t;
                if (deviceClock.Seconds < deadUntil) t.Severed = true;
            }
            return t;
        }

        public void Outage(TimeSpan length)
        {
            lock (this)
            {
                deadUntil = deviceClock.Seconds + length.TotalSeconds;
                if (current != null) current.Severed = true;
            }
        }
    }
}
