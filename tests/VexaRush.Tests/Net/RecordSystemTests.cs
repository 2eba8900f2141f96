/*
 * Exercises the systems that hold networked records, one shared record per round or one record per
 * player, without any room or device. Updates are fed in as dictionaries or players are added by
 * hand, and the tests watch the events, the record objects and the dirty comparison that result.
 * The last test pins the property keys under which the systems store their records.
 */
using VexaRush.Net;
using VexaRush.Tests.Scenarios;

namespace VexaRush.Tests.Net;

public class RecordSystemTests
{
    [Fact]
    public void A_record_received_without_a_previous_version_is_reported_as_a_change_from_the_defaults()
    {
        var system = new ScenarioRoundPropsSystem();
        (ScenarioRoundProps prev, ScenarioRoundProps next)? seen = null;
        system.PropsUpdated += (p, n) => seen = (p, n);
        // Keeps the old record object, to show after the update that Props points to a new one.
        // Code that holds on to Props across an update is left with the earlier values.
        var before = system.Props;

        // The null stands for the missing previous version. The event then reports a default
        // record as the old one, so listeners get a usable object and not null.
        system.UpdateProps(null, new Dictionary<string, object?> { ["seed"] = "s1", ["count"] = 2 });

        Assert.Equal(new ScenarioRoundProps(), seen!.Value.prev);
        Assert.Same(system.Props, seen.Value.next);
        Assert.NotSame(before, system.Props); // replaced, never edited in place
        Assert.Equal(("s1", 2), (system.Props.Seed, system.Props.Count));
    }

    [Fact]
    public void A_copy_holds_exactly_the_dictionary_form()
    {
        var system = new ScenarioRoundPropsSystem();
        system.Props.Seed = "s";
        var copy = (ScenarioRoundProps)system.CloneProps();
        // Changed after the copy was taken: the copy keeps count 0 while the live record has 7.
        // That difference is what IsDirty finds when a snapshot is compared with the current
        // record.
        system.Props.Count = 7;

        Assert.Equal(("s", 0), (copy.Seed, copy.Count));
        Assert.True(system.IsDirty(copy, system.Props));
    }

    [Fact]
    public void Clearing_player_records_tells_each_user_once_and_empties_the_map()
    {
        var system = new ScenarioRunnerPropsSystem();
        var a = new GameUser("a", false);
        var b = new GameUser("b", false);
        system.AddPlayer(a);
        system.AddPlayer(b);
        var left = new List<GameUser>();
        system.PlayerLeft += (u, _) => left.Add(u);

        system.ClearProps();

        // Compares the whole list, so a user told twice, or told out of the order of joining,
        // would fail.
        Assert.Equal(new[] { a, b }, left);
        Assert.Empty(system.Props);
    }

    [Fact]
    public void Player_records_are_keyed_by_the_participant_object_and_removed_by_user_id()
    {
        var system = new ScenarioRunnerPropsSystem();
        var a = new GameUser("a", false);
        // Same user id but another object. HasProps does not find it, so lookups must use the
        // participant object that was added, whereas RemovePlayer goes by the id text.
        var twin = new GameUser("a", false);
        system.AddPlayer(a);

        Assert.True(system.HasProps(a));
        Assert.False(system.HasProps(twin));
        // An unknown id is ignored and leaves the one record in place.
        system.RemovePlayer("nobody");
        Assert.Single(system.Props);
        system.RemovePlayer("a");
        Assert.Empty(system.Props);
    }

    [Fact]
    public void Force_dirty_forces_only_the_next_comparison()
    {
        BasePlayerPropsSystem system = new ScenarioRunnerPropsSystem { ForceDirty = true };
        var u = new GameUser("a", false);
        var same = new ScenarioRunnerProps();

        // Both records hold defaults, so only the flag can make this true. The comparison itself
        // clears the flag, which is why the same question is answered false two lines later.
        Assert.True(system.IsDirty(u, same, new ScenarioRunnerProps()));
        Assert.False(system.ForceDirty);
        Assert.False(system.IsDirty(u, same, new ScenarioRunnerProps()));
    }

    [Fact]
    public void Property_keys_follow_the_class_name_unless_fixed()
    {
        // Without a fixed key, the key is the full class name with its namespace, so renaming or
        // moving such a class changes where its record is stored. The fixed keys further down do
        // not match their classes' present namespaces and must stay as written.
        Assert.Equal("VexaRush.Tests.Scenarios.ScenarioRoundPropsSystem", ReactiveNetworkingSystem.GetPropertyKey(new ScenarioRoundPropsSystem()));
        Assert.Equal("oldProps.VexaRush.Tests.Scenarios.ScenarioRoundPropsSystem", ReactiveNetworkingSystem.GetOldPropertyKey(new ScenarioRoundPropsSystem()));
        Assert.Equal("ReactiveNetworking.FakeUserPropsSystem", ReactiveNetworkingSystem.GetPropertyKey(new FakeUserPropsSystem()));
        Assert.Equal("Common.ReactiveNetworking.Systems.TimerSystem", ReactiveNetworkingSystem.GetPropertyKey(new VexaRush.Net.TimerSystem()));
        Assert.Equal("Common.ReactiveNetworking.RestartGameSystem", ReactiveNetworkingSystem.GetPropertyKey(new RestartGameSystem()));
        Assert.Equal("Common.ReactiveNetworking.Utility.OrderedPlayerSystem", ReactiveNetworkingSystem.GetPropertyKey(new VexaRush.Net.OrderedPlayerSystem()));
        Assert.Equal("Common.ReactiveNetworking.Utility.PlayerTurnSystem", ReactiveNetworkingSystem.GetPropertyKey(new VexaRush.Net.PlayerTurnSystem()));
        Assert.Equal("u1~oldProps.K", ReactiveNetworkingSystem.GetPlayerPropertyKey(new GameUser("u1", false), "oldProps.K"));
    }
}
