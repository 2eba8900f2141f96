/*
 * Runs simulated devices in a shared room to check where the networking layer meets scene objects:
 * a view over player records, the template pool, participants and room properties. Each test
 * builds a RoomScenario, adds devices, and advances frames with Step or StepUntil, because joins,
 * nicknames and properties take frames to reach another device. Error messages that a test
 * provokes on purpose are announced to the scenario with AllowErrors beforehand.
 */
using VexaRush.Engine;
using VexaRush.Nav;
using VexaRush.Net;
using VexaRush.Services.Startup;
using VexaRush.Tests.Scenarios;

namespace VexaRush.Tests.Net;

public class SceneSeamTests
{
    /// <summary>
    /// Records the user ids in both callbacks, so that a missing or repeated call shows up in the
    /// lists.
    /// </summary>
    private sealed class RunnerListView : PlayerPropsSystemView<ScenarioRunnerPropsSystem, ScenarioRunnerProps>
    {
        public readonly List<string> Joined = new();
        public readonly List<string> Updated = new();
        protected override void OnPlayerJoined(GameUser user, ScenarioRunnerProps props) => Joined.Add(user.UserId);
        protected override void OnPropsUpdated(GameUser user, ScenarioRunnerProps oldProps, ScenarioRunnerProps newProps) => Updated.Add(user.UserId);
    }

    [Fact]
    public void A_player_records_view_catches_up_with_every_party_user_once_at_its_first_frame()
    {
        using var room = new RoomScenario();
        var a = room.AddDeviceInOwnRoom("a", s => s.AddSystem<ScenarioRunnerPropsSystem>());
        room.AddDeviceInRoomOf(a, "b", s => s.AddSystem<ScenarioRunnerPropsSystem>());
        room.Step(10); // b's first publication has come back
        var view = a.Runtime.CreateObject("list").AddComponent<RunnerListView>();
        // Creating the component tells it nothing yet; the catch-up waits for the view's first
        // frame, which is the step below.
        Assert.Empty(view.Joined);

        room.Step(1);
        // Switching the view off and on again before another frame must not repeat the catch-up.
        // Each user would otherwise appear twice in the lists.
        view.Enabled = false;
        view.Enabled = true;
        room.Step(1);

        Assert.Equal(new[] { "user-a", "user-b" }, view.Joined.Order());
        Assert.Equal(new[] { "user-a", "user-b" }, view.Updated.Order());
    }

    [Fact]
    public void The_pool_preparer_registers_templates_by_name_once()
    {
        using var room = new RoomScenario();
        var a = room.AddDeviceInOwnRoom("a");
        var store = a.Service.Templates;
        // Registered before the preparer runs, and gone from the names afterwards: the preparer
        // empties the store before it adds its own templates.
        store.Add("Stale", new GameObject("Stale"));
        var runner = new GameObject("Runner");
        // Two different objects share the name Runner. The first one listed keeps the name, which
        // the Same check at the end confirms.
        var preparer = new PoolPreparer { Templates = { runner, new GameObject("Runner"), new GameObject("Bot") } };

        a.Runtime.CreateObject("pool").AddComponent(preparer);
        room.Step(1);

        Assert.Equal(new[] { "Bot", "Runner" }, store.Names.Order());
        Assert.Same(runner, store.Get("Runner"));
    }

    [Fact]
    public void A_participant_reads_its_room_players_nickname_live()
    {
        using var room = new RoomScenario();
        var a = room.AddDeviceInOwnRoom("a");
        var b = room.AddDeviceInRoomOf(a, "b");
        // The participant object that device a holds for b. It is fetched once and read again
        // after the change, so a name copied at creation would never become Bea.
        var bOnA = a.Networking!.GetUser("user-b")!;
        Assert.Equal("b", bOnA.UserName);

        b.Client.NickName = "Bea";
        room.StepUntil("a sees the new nickname", () => bOnA.UserName == "Bea");

        Assert.Equal("Bea", bOnA.FirstName);
        Assert.Null(bOnA.FirstNameAndLastInitial);
        var named = new GameUser("id", "Name", "First", "L", "url");
        // A participant built from explicit values also answers FirstName with its user name, so
        // the argument "First" does not show up there.
        Assert.Equal(("id", "Name", "Name", "L"), (named.UserId, named.UserName, named.FirstName, named.LastName));
    }

    [Fact]
    public void Unknown_users_are_reported_and_change_nothing()
    {
        using var room = new RoomScenario();
        // GetUser logs this error for an unknown id, while the other calls below log warnings
        // only.
        room.AllowErrors("Session: Error Getting Room users with Id nobody");
        var a = room.AddDeviceInOwnRoom("a");
        var net = a.Networking!;

        Assert.Null(net.GetUser("nobody"));
        Assert.Null(net.GetGameUser(""));
        net.RemovePartyUser("nobody");
        net.RemoveBotUser("nobody");

        // One warning comes from each of the two removals, since party users and bots share the
        // message. The empty id passed to GetGameUser is reported with the text for null.
        Assert.Equal(2, a.Runtime.Log.Count(LogLevel.Warning, "Could not remove user, as they are not in the party."));
        Assert.Equal(1, a.Runtime.Log.Count(LogLevel.Warning, "NetworkingSystem: Attempted to get a game user for a user id of null."));
        Assert.Equal(new[] { "user-a" }, a.UserIds);
    }

    [Fact]
    public void Room_properties_read_before_a_room_or_under_a_missing_key_give_the_fallback()
    {
        using var room = new RoomScenario();
        room.AllowErrors("Getting room properties before room is available: seed");
        room.AllowErrors("Geting room Properties before Room is Available");
        // Added without waiting for a room, so that networking exists while room properties do
        // not. Both reads before arrival return their fallback and log an error.
        var a = room.AddDevice("a");
        room.StepUntil("a is in the game scene", () => a.Networking != null);
        var net = a.Networking!;

        Assert.Equal("none", net.GetRoomProperty("seed", "none"));
        Assert.False(net.HasRoomProperty("seed"));
        room.StepUntil("a is in its own room", () => a.HasArrived);

        Assert.Equal(5, net.GetRoomProperty("seed", 5));
        // Only the read after arrival counts here. A missing key inside a room is normal and
        // logged as information, unlike a read before the room exists.
        Assert.Equal(1, a.Runtime.Log.Count(LogLevel.Info, "Room properties did not contain: seed"));
        a.Client.SetRoomProperties(new VexaRush.Rooms.PropertyTable { ["seed"] = "abc", ["count"] = 3 });
        // Gives the new properties time to arrive before they are read.
        room.Step(2);
        Assert.Equal("abc", net.GetRoomProperty<string>("seed", null));
        Assert.Equal(0f, net.GetRoomProperty("count", 0f)); // a 32-bit integer is not read as a float
    }
}
