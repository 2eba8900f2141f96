/*
 * Runs two separate network parties against one room server: a bare room client for Ada, who makes
 * the room, and a whole simulated game for Bo, who finds that server by discovery and moves into
 * the room by its code. Ada has no game loop of her own, so her client is pumped first by a
 * polling loop and later by a hook in Bo's frames. The closing checks show that Bo changed server
 * and took a new user id there, with no trace of the old one.
 */
using System.Net;
using System.Net.Sockets;
using VexaRush.Engine;
using VexaRush.Rooms;
using VexaRush.Rooms.Server;
using VexaRush.Rooms.Transport.Udp;

namespace VexaRush.Tests.Scenarios;

/// <summary>The game joining a room by code on an open server nearby (on loopback: questions go to 127.0.0.1 ports only).</summary>
[Collection(MachineResource.ProbedPorts)]
public class LanScenarios
{
    [Fact]
    public void A_code_typed_in_the_game_joins_the_room_on_the_open_server_nearby_and_the_player_stays_local()
    {
        var serverLog = new List<string>();
        // Port 0 lets the system pick a free port, so clients must read the real one back from
        // opened.UdpPort.
        using var opened = RoomServerHost.Start(new RoomServerHostOptions { BindAddress = IPAddress.Loopback, UdpPort = 0, UdpAlternativePort = -1, TcpPort = -1 },
            new DelegateRoomLog((l, t) => { lock (serverLog) serverLog.Add($"{l} {t}"); }));
        using var responder = DiscoveryResponder.Start(opened, IPAddress.Loopback, 0, "Ada's game");
        var adaLog = new List<string>();
        using var ada = new RoomClient(new RoomClientSettings { UserId = "ada", Token = opened.Tokens.Issue("ada"), NickName = "Ada", Host = "127.0.0.1", UdpPort = opened.UdpPort },
            new SystemRoomClock(), log: new DelegateRoomLog((l, t) => { lock (adaLog) adaLog.Add($"{l} {t}"); }));
        ada.Connect();
        // Ada's game runs beside Bo's; here only its room client, which makes the room first.
        bool asked = false;
        // One pass services the client, asks for the room once it is ready, then sends what was
        // queued. The asked flag takes CreateRoom's result, so a refused request is tried again on
        // the next pass and an accepted one is not repeated.
        Eventually.Until("Ada reaches her room", () =>
        {
            if (ada.InRoom) return true;
            ada.Service();
            if (ada.IsConnectedAndReady && !asked) asked = ada.CreateRoom("ABC123", new RoomOptions());
            ada.SendOutgoing();
            return false;
        }, () => $"({ada.State}): {string.Join(" | ", adaLog)} | server: {string.Join(" | ", serverLog)}", TimeSpan.FromSeconds(20));
        Assert.True(ada.InRoom, $"Ada never reached her room ({ada.State}): {string.Join(" | ", adaLog)} | server: {string.Join(" | ", serverLog)}");
        int nobody;
        // Binding to port 0 and closing at once yields a port number with no listener left behind
        // it, giving the discovery a second target that stays silent.
        using (var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0))) nobody = ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
        DiscoveryClient? discovery = null;

        using var room = new RoomScenario(new ScenarioOptions { Transport = ScenarioTransport.Udp, FrameTime = 1f / 100f });
        var bo = room.AddDeviceInOwnRoom("bo", s => s
            .RoomSettings(r =>
            {
                discovery = new DiscoveryClient([new DiscoveryTarget(IPAddress.Loopback, responder.Port), new DiscoveryTarget(IPAddress.Loopback, nobody)]);
                // Built inside the settings callback because the endpoint needs the ports of Bo's
                // own settings, which are at hand only here.
                r.Locator = new DiscoveryRoomLocator(discovery, new RoomEndpoint("127.0.0.1", r.UdpPort, r.UdpAlternativePort, r.TcpPort), TimeSpan.FromMilliseconds(2000));
            })
            .Configure(rt => rt.AddFrameHook(FramePhase.FrameStart, () =>
            {
                // Without this, Ada's client would neither read nor send while Bo's scenario
                // steps, and her player list would not grow.
                ada.Service();
                ada.SendOutgoing();
            })), 1500);
        // The callback has filled the variable by now. Declared after the room, the discovery is
        // disposed before it.
        using var _ = discovery;
        var before = bo.Networking!.LocalUser.UserId;

        bo.Networking.JoinRoom("ABC123");
        try
        {
            // The room name is checked too, since Bo has already arrived once, in his own room.
            room.StepUntil("Bo arrives in Ada's room on Ada's server", () => bo.HasArrived && bo.RoomName == "ABC123", 1500);
        }
        catch (ScenarioFailedException e)
        {
            // What Bo's game and Ada's server said, to tell a lost answer from a refused join.
            throw new ScenarioFailedException($"{e.Message}\nAda: {ada.State} {string.Join(" | ", adaLog.TakeLast(10))}\nBo's log:\n{string.Join("\n", bo.Runtime.Log.Recent.TakeLast(30).Select(x => x.Message))}\nAda's server:\n{string.Join("\n", serverLog.TakeLast(20))}");
        }

        var net = bo.Networking!;
        Assert.NotEqual(before, net.LocalUser.UserId);
        Assert.Equal(bo.Client.LocalPlayer.UserId, net.LocalUser.UserId);
        Assert.True(net.LocalUser.IsLocalUser);
        Assert.Single(net.PartyUsers, u => u.IsLocalUser);
        Assert.DoesNotContain(before, bo.UserIds);
        // Ada's own client hears of Bo's join in a later frame than Bo's arrival, on a busy machine several later.
        room.StepUntil("Ada's client lists Bo", () => ada.PlayerList.Count == 2, 500);
        Assert.Equal(2, ada.PlayerList.Count);
        // Matching ports prove that Bo sits on Ada's server, not in a room of the same code
        // elsewhere.
        Assert.Equal(opened.UdpPort, bo.Client.Settings.UdpPort);
    }
}
