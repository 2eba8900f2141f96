/*
 * Tests the panel that looks for rooms on the local network, from the setting that permits a
 * search to joining a room found. Device builds a runtime and a panel with a replaceable discovery
 * client, and Press clicks a button the way a player would. Two tests only watch whether a
 * discovery client gets made. The third runs a server, a discovery responder and a player's client
 * on loopback, and has to keep servicing that client while the panel searches.
 */
using System.Net;
using VexaRush.Engine;
using VexaRush.Engine.UI;
using VexaRush.Rooms;
using VexaRush.Rooms.Server;
using VexaRush.Rooms.Transport.Udp;
using VexaRush.Services.Config;
using VexaRush.UI.Desktop;

namespace VexaRush.Tests.Ui;

/// <summary>The rooms-nearby list, against a real open server on loopback.</summary>
public class RoomsNearbyPanelTests
{
    /// <summary>
    /// The stored setting and the permission for this run are separate inputs: thisRun registers a
    /// service and leaves the stored value as lan gave it. Both are in place before the panel is
    /// built, and the discovery factory before its first frame.
    /// </summary>
    private static (Runtime rt, VexaRoomsNearbyPanel panel) Device(bool lan, Func<DiscoveryClient> discovery, bool thisRun = false)
    {
        var rt = new Runtime(new RuntimeOptions { RealClock = new ManualClock(), ThrowOnComponentException = true });
        LanPlayPrefs.For(rt).IsEnabled = lan;
        if (thisRun) rt.SetService(new LanPlayThisRun());
        var canvas = UIFactory.CreateCanvas(rt.Scenes.ActiveScene);
        var area = UIFactory.Rect(canvas, "Area");
        area.Anchor(System.Numerics.Vector2.Zero, new System.Numerics.Vector2(40, 40), new System.Numerics.Vector2(420, 420));
        var panel = VexaRoomsNearbyPanel.Build(area);
        panel.discoveryFactory = discovery;
        // A busy machine (the whole suite at once) answers slower than a network of two.
        panel.searchSeconds = 1.5f;
        rt.Step(1 / 60f);
        rt.Step(1 / 60f);
        return (rt, panel);
    }

    /// <summary>
    /// The click is only queued on the simulated input; the frame that follows delivers it. It
    /// lands on the button's screen position, so a button that is not interactable ignores it as it
    /// would a real click.
    /// </summary>
    private static void Press(Runtime rt, Button button)
    {
        ((SimulatedInput)rt.Input.Source).Click(button.GetComponent<UIRect>()!.ScreenRect.Center);
        rt.Step(1 / 60f);
    }

    [Fact]
    public void With_local_network_play_off_looking_nearby_sends_nothing()
    {
        bool made = false;
        var (rt, panel) = Device(lan: false, () => { made = true; return new DiscoveryClient([]); });
        Assert.False(panel.searchButton!.Interactable);
        // Calls Search directly, past the disabled button, to show that the panel itself refuses.
        // The factory not being called proves that no client existed to send anything.
        panel.Search();
        rt.Step(1 / 60f);
        Assert.False(made);
        Assert.Equal(VexaRoomsNearbyPanel.OFF_STATUS, panel.statusLabel!.Text);
    }

    /// <summary>Opened with --lan while the stored setting is off, the panel said play was off and would not look.</summary>
    [Fact]
    public void Opened_for_this_run_only_the_panel_says_so_and_may_look()
    {
        bool made = false;
        var (rt, panel) = Device(lan: false, () => { made = true; return new DiscoveryClient([]); }, thisRun: true);
        Assert.Equal(VexaRoomsNearbyPanel.THIS_RUN_STATUS, panel.statusLabel!.Text);
        Assert.Equal("Local network: this run", panel.lanToggleButton!.GetComponentInChildren<Label>()!.Text);
        Assert.True(panel.searchButton!.Interactable);
        panel.Search();
        rt.Step(1 / 60f);
        Assert.True(made);
    }

    [Fact]
    public void Looking_nearby_lists_the_open_rooms_of_a_server_that_answers()
    {
        // The server's lines are collected under a lock, as its callbacks need not come on the
        // test's thread, and are printed if the player fails to get into her room.
        var log = new List<string>();
        // UDP port 0 lets the system pick a free port, so parallel runs do not collide; the actual
        // number is read back from the host, and likewise from the responder.
        using var host = RoomServerHost.Start(new RoomServerHostOptions { BindAddress = IPAddress.Loopback, UdpPort = 0, UdpAlternativePort = -1, TcpPort = -1 },
            new DelegateRoomLog((_, t) => { lock (log) log.Add(t); }));
        using var responder = DiscoveryResponder.Start(host, IPAddress.Loopback, 0, "Ada's game");
        using var ada = new RoomClient(new RoomClientSettings { UserId = "ada", Token = host.Tokens.Issue("ada"), Host = "127.0.0.1", UdpPort = host.UdpPort, NickName = "Ada\u0007 Lovelace-Byron-King" }, new SystemRoomClock());
        ada.Connect();
        bool created = false;
        Eventually.Until("ada reaches her room", () =>
        {
            if (ada.InRoom) return true;
            ada.Service();
            // The room is asked for once the client is ready, and the flag stops a second request
            // after one was accepted. SendOutgoing comes afterwards so that the request leaves in
            // the same pass.
            if (ada.IsConnectedAndReady && !created) created = ada.CreateRoom("QRS456", new RoomOptions());
            ada.SendOutgoing();
            return false;
        }, () => $"({ada.State}); server log: {string.Join(" | ", log)}");
        Assert.True(ada.InRoom, $"ada never reached her room ({ada.State}); server log: {string.Join(" | ", log)}");

        var (rt, panel) = Device(lan: true, () => new DiscoveryClient([new DiscoveryTarget(IPAddress.Loopback, responder.Port)]));
        Press(rt, panel.searchButton!);
        Assert.True(panel.IsSearching);
        Eventually.Until("the search ends", () =>
        {
            if (!panel.IsSearching) return true;
            // The player's client has no loop of its own here; it is serviced during the search so
            // that her room stays alive to be listed.
            ada.Service();
            ada.SendOutgoing();
            rt.Step(1 / 60f);
            return false;
        }, poll: TimeSpan.FromMilliseconds(5));
        rt.Step(1 / 60f);
        var row = Assert.Single(panel.Shown);
        Assert.Equal("QRS456", row.code);
        // The host's name comes from the network: cleaned of control characters and cut to a player name's length.
        Assert.Equal(("QRS456", "Ada Lovelace-Byr's room  ·  1 player"), (panel.rows[0].code.Text, panel.rows[0].detail.Text));
        Assert.True(panel.rows[0].row.ActiveSelf);
        Assert.False(panel.rows[1].row.ActiveSelf);
        Assert.True(panel.rows[0].join.Interactable);

        // Joining: the "Joining …" line once stayed on screen after the game had arrived.
        string current = "MNP234";
        var asked = new List<string>();
        // Both delegates are replaced, so no real join takes place: the test records the requested
        // code and later changes current to play the arrival.
        panel.currentRoom = () => current;
        panel.joinRoom = code => { asked.Add(code); return true; };
        Press(rt, panel.rows[0].join);
        Assert.Equal(["QRS456"], asked);
        Assert.Equal("Joining QRS456…", panel.statusLabel!.Text);
        current = "QRS456";
        // The panel hears nothing of the arrival; it compares the current room with the one being
        // joined during this frame.
        rt.Step(1 / 60f);
        Assert.Equal("You are in QRS456 now.", panel.statusLabel.Text);

        // Now in that room, its row says so and cannot be joined again.
        Assert.Equal($"{VexaRoomsNearbyPanel.YOUR_ROOM}  ·  1 player", panel.rows[0].detail.Text);
        Assert.False(panel.rows[0].join.Interactable);
        Press(rt, panel.rows[0].join);
        Assert.Single(asked);
    }
}
