/*
 * Drives simulated devices through start-up, sign-in and a race against a separately running
 * server over UDP. The tests start that server themselves, and hand its address to the scenario as
 * an external one, so sign-in and configuration go over HTTP. Operator settings are written to the
 * server's data folder before it starts. Progress is made by stepping frames until a condition
 * holds, with limits counted in frames, and the assertions then look at the device's alert, scene,
 * room and runner.
 */
using VexaRush.Engine;
using VexaRush.Engine.UI;
using VexaRush.Game.Records;
using VexaRush.Nav;
using VexaRush.Net;
using VexaRush.Services.Config;
using VexaRush.Services.Platform;
using VexaRush.Services.Startup;
using VexaRush.Tests.Nav;
using static VexaRush.Tests.Scenarios.RaceRoom;

namespace VexaRush.Tests.Scenarios;

/// <summary>Start-up and a race against the real server program in its own process, as a player's game meets it.</summary>
[Collection(MachineResource.ChildProcesses)]
public class ServerProcessScenarios
{
    /// <summary>
    /// Frames in one second at the default frame time of 1/64 s, so a limit of 20 * SECONDS is 1280
    /// frames.
    /// </summary>
    private const int SECONDS = 64;

    /// <summary>
    /// Taps the centre of the alert's button through the simulated pointer, then steps two frames
    /// for the tap to be handled. The alert must already be showing.
    /// </summary>
    private static void TapAlert(RoomScenario room, ScenarioDevice d)
    {
        var view = d.Runtime.Scenes.Persistent.FindObjectOfType<NativeAlertView>()!;
        (d.Input).TapPointer(view.AlertButton.GetComponent<UIRect>()!.ScreenRect.Center);
        room.Step(2);
    }

    [Fact]
    public void With_the_server_down_start_up_shows_connection_error_and_try_again_succeeds_once_it_is_up()
    {
        // Both ports are picked before any server runs, because the device needs its address from
        // the beginning; Start later gets the same two numbers.
        int udp = ServerProcess.FreeUdpPort(), http = ServerProcess.FreeTcpPort();
        using var server = new ServerProcess();
        using var room = new RoomScenario(new ScenarioOptions
        {
            Transport = ScenarioTransport.Udp,
            External = new ExternalServer(udp, -1, new Uri($"http://127.0.0.1:{http}/")),
        });
        room.AllowErrors("Start-up failed");
        room.AllowErrors("dependency check failed");
        var d = room.AddDevice("ana");
        room.StepUntil("the connection alert is up while no server answers", () => d.Device.Alert.IsShowing, 20 * SECONDS);
        Assert.Equal(VexaLoadingScene.CONNECTION_ERROR_TITLE, d.Device.Alert.Title);
        Assert.Equal(-1, d.Device.Loading!.cloudConnected);

        server.Start(udp, http);
        TapAlert(room, d);
        Assert.False(d.Device.Alert.IsShowing, "the alert is still up: " + string.Join("\n", d.Runtime.Log.Recent.Select(e => e.Message).TakeLast(8)));
        // On a timeout the server's own output joins the failure message, since the cause may lie
        // on that side.
        room.StepUntil("ana signs in over HTTP and arrives in a room", () => d.HasArrived, 40 * SECONDS, () => server.Output);
        Assert.False(d.Device.Alert.IsShowing);
        Assert.StartsWith("user-", "user-" + d.Client.UserId);
        Assert.NotEqual("user-ana", d.Client.UserId);
    }

    [Fact]
    public void A_published_minimum_above_the_app_shows_the_force_update_screen_and_no_game()
    {
        using var server = new ServerProcess("""{ "MIN_APP_VERSION": "99.0.0" }""").Start();
        using var room = new RoomScenario(new ScenarioOptions { Transport = ScenarioTransport.Udp, External = server.Address });
        var d = room.AddDevice("ana");
        room.StepUntil("the force-update screen is up",
            () => d.Device.Loading is { activePopupType: VexaLoadingScene.PopupType.FORCE_UPDATE } l && l.forceUpdateView!.IsShown, 20 * SECONDS);
        // Runs one more second after the screen is up, so that a game scene opening late would
        // still be caught by the checks below.
        room.Step(SECONDS);
        Assert.Equal(RoomScenario.LOADING_SCENE, d.SceneName);
        Assert.Contains("99.0.0", d.Device.Loading!.forceUpdateView!.versionText!.Text);
        Assert.Equal(0, d.GameSceneLoads);
    }

    /// <summary>
    /// With no real time-to-live a link that blinked for a moment threw the player out of the room and destroyed its
    /// runner mid-race; the operator's values must reach the room.
    /// </summary>
    [Fact]
    public void The_operators_time_to_live_reaches_the_room_and_a_guest_dropping_for_3_s_comes_back_with_its_runner()
    {
        using var server = new ServerProcess("""{ "PLAYER_TTL_IN_MILLISECONDS": 20000, "ROOM_TTL_IN_MILLISECONDS": 15000 }""").Start();
        using var race = new RaceRoom(new ScenarioOptions { Transport = ScenarioTransport.Udp, External = server.Address });
        var devices = race.AddPlayers("master", "guest");
        var (master, guest) = (devices[0], devices[1]);
        // Checks that the values arrived in the device's configuration first, so a failure here is
        // told apart from a failed return to the room.
        Assert.Equal((20000, 15000), (CommonRemoteConfig.For(master.Runtime).PlayerTTL, CommonRemoteConfig.For(master.Runtime).RoomTTL));

        race.EveryoneReady(devices);
        race.WaitForScreen("the race runs", States.Gameplay, devices, 40 * SECONDS);
        race.Scenario.StepUntil("the master holds the guest's runner",
            () => master.Get<VexaRunnerPropsSystem>().GetRunnerForUser(guest.UserId) != null, 10 * SECONDS);
        // Runner and actor number are taken before the drop, as the reference for the identity
        // checks at the end.
        var runner = master.Get<VexaRunnerPropsSystem>().GetRunnerForUser(guest.UserId)!;
        int actor = guest.Client.LocalActorNumber;

        // Three seconds of device time, 192 frames, stay well within the 20000 ms player
        // time-to-live set above.
        guest.DropFor(TimeSpan.FromSeconds(3));
        // The loss must be seen first: until the client notices it, its state is still Joined and
        // the next wait would pass at once.
        race.Scenario.StepUntil("the guest notices the drop", () => guest.Client.State != VexaRush.Rooms.ClientState.Joined, 5 * SECONDS);
        race.Scenario.StepUntil("the guest is back in its place",
            () => guest.Client.State == VexaRush.Rooms.ClientState.Joined && guest.RoomName == master.RoomName, 20 * SECONDS);
        // Another 32 frames give a late removal of the user or runner time to show.
        race.Scenario.Step(SECONDS / 2);

        // An unchanged actor number shows that the guest took its old place again and did not join
        // as a new player.
        Assert.Equal(actor, guest.Client.LocalActorNumber);
        Assert.Contains(guest.UserId, master.UserIds);
        // Compares references, so a runner that was destroyed and rebuilt for the same user would
        // fail.
        Assert.Same(runner, master.Get<VexaRunnerPropsSystem>().GetRunnerForUser(guest.UserId));
        Assert.False(runner.IsDestroyed);
        // A count of one shows the guest came back without the game scene being built again.
        Assert.Equal(1, guest.GameSceneLoads);
        Assert.Equal(States.Gameplay, Screen(guest));
    }
}
