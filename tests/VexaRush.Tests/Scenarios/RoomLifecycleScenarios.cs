/*
 * Checks how a device gets into, moves between and falls back from rooms, and what its user list
 * and records hold afterwards. Each test builds a RoomScenario, lets devices settle in rooms,
 * triggers one change and steps until a named condition holds. Room codes are scripted where a
 * test must tell one attempt from the next. Event handlers attached while the game scene is built
 * see the first join; those attached later see only what follows.
 */
using VexaRush.Game.RoomCodes;
using VexaRush.Net;

namespace VexaRush.Tests.Scenarios;

public class RoomLifecycleScenarios
{
    [Fact]
    public void A_fresh_device_creates_its_room_and_announces_itself_once()
    {
        using var room = new RoomScenario();
        var joins = new List<string>();
        var enters = new List<GameUser>();
        var a = room.AddDevice("a", s => s.AddSceneObjects((_, d) =>
        {
            // Subscribing while the scene is built comes before the device has arrived, so the
            // first join and enter events are caught.
            d.Networking!.OnRoomJoin += joins.Add;
            d.Networking!.OnUserEnter += enters.Add;
        }));

        room.StepUntil("a is in its own room", () => a.HasArrived);
        // The extra frames give a repeated announcement time to show up; stopping at arrival could
        // miss it.
        room.Step(30);

        Assert.Single(joins);
        Assert.Equal(6, joins[0].Length);
        Assert.Equal(a.RoomName, joins[0]);
        Assert.Same(a.Networking!.LocalUser, Assert.Single(enters));
        Assert.True(a.IsMaster);
        // Joining the room the device is already in is refused and leaves no target code behind.
        Assert.False(a.Networking.JoinRoom(a.RoomName!));
        Assert.Equal("", a.Networking.TargetRoomCode);
    }

    [Fact]
    public void Joining_another_room_moves_every_users_records_across()
    {
        using var room = new RoomScenario();
        Action<DeviceSetup> setup = s => s.AddSystem<ScenarioRoundPropsSystem>().AddSystem<ScenarioRunnerPropsSystem>();
        var a = room.AddDeviceInOwnRoom("a", setup);
        var b = room.AddDeviceInRoomOf(a, "b", setup);
        var c = room.AddDeviceInOwnRoom("c", setup);
        var d = room.AddDeviceInRoomOf(c, "d", setup);
        // c created its room and is its master, so its step writes the records. user-d gets skin 4
        // and the others 2, which lets b's copy be checked per user.
        c.Net.MasterStep = net =>
        {
            net.systems.GetSystem<ScenarioRoundPropsSystem>()!.Props.Seed = "room-c";
            var runners = net.systems.GetSystem<ScenarioRunnerPropsSystem>()!;
            foreach (var u in runners.users) runners[u].Skin = u.UserId == "user-d" ? 4 : 2;
        };
        // Waiting for d proves the records already travel within c's room before b moves there.
        room.StepUntil("d sees room c's records", () => d.Get<ScenarioRoundPropsSystem>().Props.Seed == "room-c");

        // Attached after b settled in a's room, so the lists hold just the events of the move.
        var left = new List<string>();
        var entered = new List<string>();
        b.Networking!.OnUserLeave += u => left.Add(u.UserId);
        b.Networking!.OnUserEnter += u => entered.Add(u.UserId);
        b.JoinRoomOf(c);
        // Arrival alone is not enough: b's record exists once c has seen b, written it and sent it
        // back, hence the wait for skin 2.
        room.StepUntil("b arrived in c's room and c publishes b's record", () =>
            b.IsInRoomOf(c) && b.Get<ScenarioRunnerPropsSystem>().Props.Keys.Any(u => u.UserId == "user-b" && b.Get<ScenarioRunnerPropsSystem>()[u].Skin == 2));

        Assert.Equal(new[] { "user-a" }, left);
        // Those already in the room are announced in join order, and b itself comes last.
        Assert.Equal(new[] { "user-c", "user-d", "user-b" }, entered);
        Assert.Equal(new[] { "user-b", "user-c", "user-d" }, b.UserIds.Order());
        var runners = b.Get<ScenarioRunnerPropsSystem>();
        Assert.Equal(4, runners[b.Networking.GetUser("user-d")!].Skin);
        // The record of the room left behind must be gone, not merged with the new ones.
        Assert.DoesNotContain(runners.users, u => u.UserId == "user-a");
        Assert.Equal("room-c", b.Get<ScenarioRoundPropsSystem>().Props.Seed);
        Assert.Equal(new[] { "user-a" }, a.UserIds);
    }

    [Fact]
    public void A_failed_join_with_no_last_room_falls_back_to_fresh_codes_and_then_creates()
    {
        using var room = new RoomScenario();
        var failures = 0;
        var a = room.AddDevice("a", s => s
            .Configure(rt => rt.SetService<RoomCodeGenerator>(new ScriptedRoomCodes("FIRST1", "FALBK2", "CREAT3")))
            .AddSceneObjects((_, d) =>
            {
                d.Networking!.OnRoomJoinFailed += () => failures++;
                // Requested before the device has been in any room, so there is no last room to
                // return to when it fails.
                Assert.True(d.Networking.JoinRoom("NOROOM"));
            }));

        room.StepUntil("a failed once", () => failures == 1);
        // The wait stops at the frame in which the failure was counted, so the fallback join is
        // still pending and its target can be read.
        Assert.Equal(ReactiveNetworkingSystem.RoomIntent.FALLBACK_JOIN_ROOM, a.Networking!.CurrentRoomIntent);
        Assert.Equal("FALBK2", a.Networking.TargetRoomCode);

        room.StepUntil("a failed twice", () => failures == 2);
        Assert.Equal(ReactiveNetworkingSystem.RoomIntent.CREATE_ROOM, a.Networking.CurrentRoomIntent);

        room.StepUntil("a created a room", () => a.HasArrived);
        Assert.Equal(2, failures);
        Assert.Equal("CREAT3", a.RoomName);
    }

    [Theory]
    [InlineData(10_000, 1)] // the empty room waits: the fallback join finds it
    [InlineData(0, 2)]      // the empty room closed at once: the fallback join fails and the room is made again
    public void A_failed_join_from_a_room_goes_back_to_that_room(int roomTtlMs, int expectedFailures)
    {
        using var room = new RoomScenario();
        // Set before the first scene starts, so the room is created with this lifetime.
        var a = room.AddDeviceInOwnRoom("a", s => s.Configure(rt =>
            ((VexaRush.Services.Config.LocalRemoteConfigService)VexaRush.Services.Config.LocalRemoteConfigService.For(rt)).SetRemoteValue(VexaRush.Services.Config.CommonRemoteConfig.ROOM_TTL, roomTtlMs)));
        var home = a.RoomName;
        var failures = 0;
        a.Networking!.OnRoomJoinFailed += () => failures++;

        Assert.True(a.Networking.JoinRoom("NOROOM"));
        room.StepUntil("a failed to join", () => failures == 1);
        // Unlike the case without a last room, the fallback targets the old room's code instead of
        // a fresh one.
        Assert.Equal((home, ReactiveNetworkingSystem.RoomIntent.FALLBACK_JOIN_ROOM), (a.Networking.TargetRoomCode, a.Networking.CurrentRoomIntent));

        room.StepUntil("a is back in its room", () => a.HasArrived);
        Assert.Equal(home, a.RoomName);
        // The failed NOROOM join counts as 1. With a lifetime of 0 the fallback join fails too,
        // giving 2, and the room is then created under the same code.
        Assert.Equal(expectedFailures, failures);
    }

    [Fact]
    public void A_create_that_fails_twice_retries_with_fresh_codes()
    {
        using var room = new RoomScenario();
        // The two owners stay in their rooms, which keeps both codes occupied while a tries them.
        room.AddDeviceInOwnRoom("owner1", s => s.Configure(rt => rt.SetService<RoomCodeGenerator>(new ScriptedRoomCodes("TAKEN1"))));
        room.AddDeviceInOwnRoom("owner2", s => s.Configure(rt => rt.SetService<RoomCodeGenerator>(new ScriptedRoomCodes("TAKEN2"))));
        var createFailures = 0;
        var a = room.AddDevice("a", s => s
            .Configure(rt => rt.SetService<RoomCodeGenerator>(new ScriptedRoomCodes("TAKEN1", "TAKEN2", "FREE03")))
            .AddSceneObjects((_, d) => d.Networking!.OnRoomCreateFailed += () => createFailures++));

        room.StepUntil("a is in its own room", () => a.HasArrived);

        // TAKEN1 and TAKEN2 each fail once, and the third code, FREE03, succeeds.
        Assert.Equal(2, createFailures);
        Assert.Equal("FREE03", a.RoomName);
    }

    /// <summary>
    /// The limit is exclusive: exactly 60 seconds keeps the game scene, 60.1 goes back to loading.
    /// </summary>
    [Theory]
    [InlineData(60.0, "VexaRush")]
    [InlineData(60.1, "Loading")]
    public void A_long_stay_in_the_background_gives_up_the_room(double seconds, string scene)
    {
        using var room = new RoomScenario();
        var a = room.AddDeviceInOwnRoom("a");

        // Through the device's focus event, as the window reports it.
        a.Runtime.SetFocus(false);
        // Only this device's real clock moves and no frame runs, so the time away is the one thing
        // that changes.
        a.RealClock.Advance(seconds);
        a.Runtime.SetFocus(true);

        Assert.Equal(scene, a.SceneName);
    }

    [Fact]
    public void Every_party_user_is_listed_before_any_bot()
    {
        using var room = new RoomScenario();
        var a = room.AddDeviceInOwnRoom("a", s => s.FakeUsers("bot-x").AddSystem<FakeUserPropsSystem>());
        // The bot enters before b, so plain join order would give user-a, bot-x, user-b. The
        // expected list puts b ahead of it.
        a.Get<FakeUserPropsSystem>().AddFakeUser();
        room.StepUntil("the bot is in a's room", () => a.UserIds.Contains("bot-x"));
        room.AddDeviceInRoomOf(a, "b", s => s.FakeUsers("bot-x").AddSystem<FakeUserPropsSystem>());

        Assert.Equal(new[] { "user-a", "user-b", "bot-x" }, a.UserIds);
    }
}
