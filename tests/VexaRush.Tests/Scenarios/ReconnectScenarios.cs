/*
 * Drives simulated devices through dropped, ended and redirected connections and checks which
 * room, place and scene each ends up in. A test builds its own RoomScenario, puts a in a room of
 * its own and in most cases brings b in after it, then disturbs one connection and steps the
 * scenario until a named condition holds or the step limit runs out. PlayerTtlMs sets whether the
 * server holds a dropped player's place. ReconnectRetryCounter and GameSceneLoads then tell a
 * quiet rejoin from a trip through the start-up scene. Conditions are worded so that the state
 * before the disturbance cannot satisfy them.
 */
using VexaRush.Engine;
using VexaRush.Net;
using VexaRush.Rooms;

namespace VexaRush.Tests.Scenarios;

public class ReconnectScenarios
{
    private static void Records(DeviceSetup s) => s.AddSystem<ScenarioRunnerPropsSystem>();

    [Theory]
    [InlineData(60_000, true)] // a held place: the same actor number, no second arrival
    [InlineData(0, false)]     // no place held: the rejoin fails and the join fallback brings it back as a new participant
    public void A_dropped_guest_comes_back_to_its_room(int playerTtlMs, bool sameSlot)
    {
        using var room = new RoomScenario(new ScenarioOptions { PlayerTtlMs = playerTtlMs });
        var a = room.AddDeviceInOwnRoom("a", Records);
        var b = room.AddDeviceInRoomOf(a, "b", Records);
        var arrivals = 0;
        // Attached once b is already in a's room, so the count covers arrivals after the drop and
        // leaves out the first one.
        b.Networking!.OnRoomJoin += _ => arrivals++;
        var actor = b.Client.LocalActorNumber;
        var bOnA = a.Networking!.GetUser("user-b");

        b.Drop();
        // Waiting for b to leave IN_ROOM comes first: straight after Drop the next condition could
        // still be true from before, and the test would pass without any reconnection.
        room.StepUntil("b noticed the drop", () => b.Networking.CurrentRoomState != ReactiveNetworkingSystem.RoomState.IN_ROOM, 300);
        room.StepUntil("b is back in a's room", () => b.IsInRoomOf(a) && b.Client.State == ClientState.Joined
                                                      && a.UserIds.Contains("user-b"), 600);

        // With 60 000 ms the actor number is unchanged, arrivals is 0 and the retry counter is 1.
        // With 0 ms the number differs, the fallback join counts as 1 arrival, and the counter is
        // back at 0.
        Assert.Equal(sameSlot, b.Client.LocalActorNumber == actor);
        Assert.Equal(sameSlot ? 0 : 1, arrivals);
        Assert.Equal(sameSlot ? 1 : 0, b.Networking.ReconnectRetryCounter);
        Assert.Equal(new[] { "user-a", "user-b" }, b.UserIds.Order());
        Assert.NotSame(bOnA, a.Networking.GetUser("user-b")); // a saw b leave and come back
        Assert.True(b.Get<ScenarioRunnerPropsSystem>().HasProps(b.Networking.GetUser("user-a")!));
    }

    /// <summary>
    /// The counter was only reset on a fresh arrival, so four short drops spread over a long evening sent the
    /// player to a fresh room alone. A rejoin that holds for 10 s starts the count again.
    /// </summary>
    [Fact]
    public void Drops_far_apart_never_add_up_to_the_limit_and_the_overlay_shows_only_while_reconnecting()
    {
        using var room = new RoomScenario(new ScenarioOptions { PlayerTtlMs = 60_000 });
        var a = room.AddDeviceInOwnRoom("a");
        var b = room.AddDeviceInRoomOf(a, "b");
        // Looked up once and kept through all the drops, which works because b's game scene is
        // never reloaded here; the GameSceneLoads check at the end confirms it.
        var overlay = b.Runtime.Scenes.ActiveScene.FindObjectOfType<VexaRush.Services.Startup.ReconnectingOverlay>()!;
        room.Step();
        Assert.False(overlay.Banner!.ActiveSelf);

        // Two drops more than the limit: if the count were not restarted between them, it would
        // pass the limit before the loop ends.
        for (int drop = 1; drop <= ReactiveNetworkingSystem.MAX_RECONNECT_ATTEMPTS + 2; drop++)
        {
            b.Drop();
            room.StepUntil($"b is reconnecting after drop {drop}", () => b.Networking!.CurrentRoomState == ReactiveNetworkingSystem.RoomState.RECONNECTING, 300);
            Assert.True(overlay.Banner.ActiveSelf, $"no reconnecting overlay during drop {drop}");
            room.StepUntil($"b rejoined after drop {drop}", () => b.Client.State == ClientState.Joined && b.IsInRoomOf(a), 600);
            Assert.False(overlay.Banner.ActiveSelf, $"the overlay stayed after drop {drop}");
            // One second past the reset time, so the rejoin has held long enough for the counter
            // to return to 0 before the next drop.
            room.StepFor(ReactiveNetworkingSystem.RECONNECT_COUNTER_RESET_SECONDS + 1);
            Assert.Equal(0, b.Networking!.ReconnectRetryCounter);
        }
        Assert.Equal(1, b.GameSceneLoads);
        Assert.Equal(a.RoomName, b.RoomName);
    }

    [Fact]
    public void The_fourth_drop_since_the_last_arrival_returns_to_the_start_up_scene()
    {
        using var room = new RoomScenario(new ScenarioOptions { PlayerTtlMs = 60_000 });
        var a = room.AddDeviceInOwnRoom("a");
        var b = room.AddDeviceInRoomOf(a, "b");

        // The next drop follows as soon as the rejoin is seen, without the wait that restarts the
        // count, so the counter climbs 1, 2, 3.
        for (int attempt = 1; attempt <= 3; attempt++)
        {
            b.Drop();
            // Asking for the counter as well as Joined rules out the moment before the drop is
            // noticed, when the client is still joined but the counter stands at attempt - 1.
            room.StepUntil($"b rejoined after drop {attempt}", () => b.Networking?.ReconnectRetryCounter == attempt
                                                                   && b.Client.State == ClientState.Joined, 600);
            Assert.Equal(1, b.GameSceneLoads);
        }

        // Subscribed after the three rejoins, so the list holds just the scenes loaded because of
        // the fourth drop.
        var scenes = new List<string>();
        b.Runtime.Scenes.SceneLoaded += s => scenes.Add(s.Name);
        b.Drop();
        room.StepUntil("b went back to the start-up scene", () => scenes.Contains("Loading"), 600);
        room.StepUntil("b is in a fresh room of its own", () => b.HasArrived && b.RoomName != a.RoomName);
        // One load from the first arrival and one from entering the fresh room.
        Assert.Equal(2, b.GameSceneLoads);
    }

    [Fact]
    public void A_player_who_reopens_the_app_takes_back_its_held_place_and_record()
    {
        using var room = new RoomScenario(new ScenarioOptions { PlayerTtlMs = 60_000 });
        var a = room.AddDeviceInOwnRoom("a", Records);
        var b = room.AddDeviceInRoomOf(a, "b", Records);
        var actor = b.Client.LocalActorNumber;
        // The change is made on a, the room's master, because a guest's own change to a record is
        // not sent.
        a.Get<ScenarioRunnerPropsSystem>()[a.Networking!.GetUser("user-b")!].Skin = 6;
        room.StepUntil("b has its skin", () => b.Get<ScenarioRunnerPropsSystem>()[b.Networking!.LocalUser].Skin == 6);

        b.Quit();
        // b must be gone from a's list before it rejoins, so that the return is a real one and not
        // a continuation of the old presence.
        room.StepUntil("a sees b go", () => !a.UserIds.Contains("user-b"));
        room.Rejoin(b, a);

        Assert.Equal(actor, b.Client.LocalActorNumber);
        Assert.Equal(6, b.Get<ScenarioRunnerPropsSystem>()[b.Networking!.LocalUser].Skin);
    }

    [Fact]
    public void Requests_and_records_get_through_a_lossy_jittery_link()
    {
        using var room = new RoomScenario(new ScenarioOptions { Seed = 11 });
        var a = room.AddDeviceInOwnRoom("a", Records);
        var b = room.AddDeviceInRoomOf(a, "b", Records);
        // Set after both devices have arrived, so the joins run on an undisturbed link and the
        // loss affects the requests and records alone.
        b.SetConditions(new VexaRush.Rooms.Transport.Loopback.LinkConditions(Latency: 0.08, Jitter: 0.05, Loss: 0.3));
        // The master answers a request by writing the skin into the sender's record, so b sees the
        // value after a round trip: request out, record back.
        a.Net.OnTransaction = (user, t) => a.Get<ScenarioRunnerPropsSystem>()[user!].Skin = t.GetData<int>("skin");

        for (int i = 1; i <= 5; i++)
        {
            b.Networking!.SendTransaction(new Transaction(b.Networking.LocalUser, "skin").AddData("skin", i));
            room.Step(3);
        }
        room.StepUntil("b sees its last skin", () => b.Get<ScenarioRunnerPropsSystem>()[b.Networking!.LocalUser].Skin == 5, 600);

        // The last skin alone would not show that 1 to 4 arrived; this checks that all five were
        // processed once and in order.
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, a.Net.Processed.Select(p => p.transaction.GetData<int>("skin")));
    }

    [Fact]
    public void A_game_scene_that_starts_without_a_connection_goes_back_to_the_start_up_scene()
    {
        using var room = new RoomScenario();
        var a = room.AddDeviceInOwnRoom("a");
        var scenes = new List<string>();
        a.Runtime.Scenes.SceneLoaded += s => scenes.Add(s.Name);

        a.Client.Disconnect();
        a.Runtime.Scenes.LoadScene(RoomScenario.GAME_SCENE);
        room.StepUntil("a is in a room again", () => a.HasArrived);

        // The first entry is the test's own LoadScene, then comes the return to start-up, then the
        // game scene again once a has connected.
        Assert.Equal(new[] { "VexaRush", "Loading", "VexaRush" }, scenes);
    }

    [Fact]
    public void A_disconnect_the_client_asked_for_does_nothing_more()
    {
        using var room = new RoomScenario();
        var a = room.AddDeviceInOwnRoom("a");
        var net = a.Networking!;

        a.Client.Disconnect();
        // Gives a reconnection plenty of steps to show itself, since the checks below are about
        // nothing happening.
        room.Step(120);

        Assert.Equal(1, a.Runtime.Log.Count(LogLevel.Info, "@NetworkingSystem.OnDisconnected: DisconnectByClientLogic"));
        Assert.Equal(0, net.ReconnectRetryCounter);
        // The room state stays IN_ROOM although the client is Disconnected: an intended disconnect
        // does not start the reconnecting state.
        Assert.Equal(ReactiveNetworkingSystem.RoomState.IN_ROOM, net.CurrentRoomState);
        Assert.Equal(ClientState.Disconnected, a.Client.State);
        Assert.Equal(1, a.GameSceneLoads);
    }

    [Fact]
    public void Users_who_left_while_a_device_was_away_are_gone_when_it_returns()
    {
        using var room = new RoomScenario(new ScenarioOptions { PlayerTtlMs = 60_000 });
        var a = room.AddDeviceInOwnRoom("a");
        var b = room.AddDeviceInRoomOf(a, "b");
        var c = room.AddDeviceInRoomOf(a, "c");
        var leftOnB = new List<string>();
        b.Networking!.OnUserLeave += u => leftOnB.Add(u.UserId);

        // Freezing keeps b from hearing anything while c leaves, so b has to learn of it on its
        // return.
        b.Freeze(true);
        room.StepUntil("the server counts b as dropped", () => !a.UserIds.Contains("user-b"), 300);
        c.Quit();
        room.StepUntil("c is gone from a's room", () => !a.UserIds.Contains("user-c"));
        b.Freeze(false);
        // After the thaw b may still believe it is joined in a's room, so the counter reaching 1
        // is what proves that it dropped and rejoined.
        room.StepUntil("b is back in a's room", () => b.IsInRoomOf(a) && b.Client.State == ClientState.Joined && b.Networking.ReconnectRetryCounter == 1, 600);

        Assert.Equal(new[] { "user-a", "user-b" }, b.UserIds.Order());
        Assert.Equal(new[] { "user-c" }, leftOnB);
    }

    [Fact]
    public void Leaving_goes_through_the_start_up_scene_into_a_fresh_room()
    {
        using var room = new RoomScenario();
        var a = room.AddDeviceInOwnRoom("a");
        var b = room.AddDeviceInRoomOf(a, "b");
        // Starts as true so that the check below can see Leave clear it.
        var session = new FakeSession { LastAppFocusWasViaDeepLink = true };
        b.Runtime.SetService<INetworkSession>(session);

        b.Leave();
        room.StepUntil("b is in a fresh room", () => b.HasArrived && b.RoomName != a.RoomName);
        room.StepUntil("a no longer lists b", () => !a.UserIds.Contains("user-b"));

        Assert.False(session.LastAppFocusWasViaDeepLink);
        Assert.Equal(2, b.GameSceneLoads);
    }

    [Fact]
    public void A_joinsession_link_names_the_room_to_join()
    {
        using var room = new RoomScenario();
        var a = room.AddDeviceInOwnRoom("a");
        var b = room.AddDeviceInOwnRoom("b");
        var session = new FakeSession { LastAppFocusWasViaDeepLink = true };
        session.Parameters["action"] = "joinsession";
        // The link's session id is the room's name.
        session.Parameters["sessionId"] = a.RoomName!;
        b.Runtime.SetService<INetworkSession>(session);

        Assert.True(b.Networking!.TryJoinOrCreateFromDeepLink());
        room.StepUntil("b followed the link", () => b.IsInRoomOf(a));

        Assert.True(b.Networking.IsDeepLinkedRoom);
        session.Parameters["action"] = "other";
        Assert.False(b.Networking.TryJoinOrCreateFromDeepLink());
    }

    private sealed class FakeSession : INetworkSession
    {
        public readonly Dictionary<string, string> Parameters = new();
        public bool LastAppFocusWasViaDeepLink { get; set; }
        /// <summary>
        /// A key that was not set gives null, so a session without parameters carries no action.
        /// </summary>
        public string? GetDeeplinkParameter(string key) => Parameters.GetValueOrDefault(key);
        public void TrackDisconnect(DisconnectCause cause) { }
    }
}
