/*
 * Covers the dictionary form of the networked records: which keys and value kinds a record writes,
 * and what it falls back to when the map is absent, a name is unknown or a value has another kind.
 * Most tests write a record with ToDictionary or build a map by hand, feed it to FromDictionary
 * and compare the fields. The seat tests instead drive OrderedPlayerSystem directly on its seat
 * list, and the last test holds CopyFrom to the same result as a trip through the dictionary.
 */
using VexaRush.Game.Records;
using VexaRush.Net;
using VexaRush.Rooms;

namespace VexaRush.Tests.Net;

public class RecordFormTests
{
    public enum Screens { Home = 0, Gameplay = 1, Matchmaking = 2, EndScreen = 3 }

    [Fact]
    public void An_enum_record_travels_as_the_member_name()
    {
        var props = new EnumProps<Screens>(Screens.Gameplay);
        var form = props.ToDictionary()!;
        Assert.Equal("Gameplay", Assert.Single(form).Value);

        var back = new EnumProps<Screens>();
        back.FromDictionary(form);
        Assert.Equal(Screens.Gameplay, back.value);
    }

    [Theory]
    [InlineData(null, Screens.Home)]          // no map: the first member
    [InlineData("EndScreen", Screens.EndScreen)]
    [InlineData("NoSuchScreen", Screens.Home)] // a name the reader does not know
    [InlineData("2", Screens.Home)]            // a number is not a member name
    public void An_enum_record_reads_only_member_names(string? stored, Screens expected)
    {
        // Starts from Matchmaking, which no row expects, so a read that left the old value in
        // place would fail in every row.
        var props = new EnumProps<Screens>(Screens.Matchmaking);
        props.FromDictionary(stored == null ? null : new Dictionary<string, object?> { ["value"] = stored });
        Assert.Equal(expected, props.value);
    }

    [Fact]
    public void A_generic_bool_record_reads_false_from_no_map_and_from_another_kind()
    {
        var props = new GenericProps<bool>(true);
        props.FromDictionary(null);
        Assert.False(props.value);

        // The integer 1 is not converted to true; a value of another kind reads as the default of
        // bool.
        props.FromDictionary(new Dictionary<string, object?> { ["value"] = 1 });
        Assert.False(props.value);
    }

    [Fact]
    public void A_request_stores_kind_under_key_and_order_under_timestamp()
    {
        var t = new Transaction(new GameUser("u1", true), "PlayerReady").AddData("PlayerReady", true);
        t.Order = 1250.0;

        var form = t.ToDictionary()!;
        // The argument map travels nested under customData. The check with IsSupportedValue below
        // therefore has to accept a map inside a map.
        Assert.Equal(new[] { "customData", "key", "timestamp", "userId" }, form.Keys.Order());
        Assert.Equal("PlayerReady", form["key"]);
        Assert.Equal(1250.0, form["timestamp"]);
        Assert.Equal("u1", form["userId"]);
        Assert.True(PropertyTable.IsSupportedValue(form));

        var back = new Transaction();
        back.FromDictionary(new PropertyTable(form));
        Assert.Equal(("PlayerReady", "u1", 1250.0), (back.transactionId, back.userId, back.Order));
        Assert.True(back.GetData<bool>("PlayerReady"));
    }

    [Fact]
    public void Request_arguments_are_read_only_as_the_kind_they_were_written()
    {
        // The integer 3 is found only when asked for as int: bool and float both answer that it is
        // absent. GetData follows the same rule and returns the type's default, 0 for int and null
        // for string, for a missing key or another kind.
        var t = new Transaction(new GameUser("u1", true), "CharacterUpdated").AddData("color", 3).AddData("character", "fox");

        Assert.False(t.HasData<bool>("color"));
        Assert.True(t.HasData<int>("color"));
        Assert.False(t.HasData<float>("color"));
        Assert.Equal(0, t.GetData<int>("missing"));
        Assert.Null(t.GetData<string>("color"));
        Assert.Equal("fox", t.GetData<string>("character"));
    }

    [Theory]
    [InlineData("b", 1, "c")]
    [InlineData("c", 1, "a")]  // past the end wraps to the first seat
    [InlineData("a", -1, "c")] // before the first wraps to the last seat
    [InlineData("z", 1, "a")]  // not seated: the first seat
    public void The_next_seat_wraps_by_one_step(string current, int direction, string expected)
    {
        var seats = new OrderedPlayerSystem();
        seats.Props.orderedPlayers.AddRange(new[] { "a", "b", "c" });
        // With seats a, b, c, stepping 1 from c goes from index 2 to 3 and wraps to 0, while
        // stepping -1 from a goes from 0 to -1 and wraps to 2. The unseated user is pinned for
        // direction 1 only.
        Assert.Equal(expected, seats.GetNextPlayer(current, direction));
    }

    [Fact]
    public void Seating_keeps_seats_adds_newcomers_last_and_closes_leavers_seats()
    {
        var seats = new OrderedPlayerSystem();
        seats.Props.orderedPlayers.AddRange(new[] { "a", "b", "c" });

        // Users a and b are missing from the new list and lose their seats, so c moves from index
        // 2 to 0. The newcomer d goes behind it.
        seats.UpdatePlayerOrder(new List<GameUser> { new("c", false), new("d", false) });

        Assert.Equal(new[] { "c", "d" }, seats.Props.orderedPlayers);
        // With no seats at all there is no first seat to fall back to, and the answer is null.
        Assert.Null(new OrderedPlayerSystem().GetNextPlayer("a", 1));
    }

    [Fact]
    public void Turn_record_defaults_differ_between_construction_and_no_map()
    {
        var turn = new PlayerTurnProps();
        Assert.Equal(("", -1, 1), (turn.activeUser, turn.turnCount, turn.turnDirection));

        turn.FromDictionary(new Dictionary<string, object?> { ["activeUser"] = "a", ["turnCount"] = 4, ["turnDirection"] = -1 });
        Assert.Equal(("a", 4, -1), (turn.activeUser, turn.turnCount, turn.turnDirection));

        // Reading no map resets the record instead of keeping the values just read. The active
        // user becomes null here, but is an empty string after construction, so callers have to
        // handle both.
        turn.FromDictionary(null);
        Assert.Equal((null, -1, 1), (turn.activeUser, turn.turnCount, turn.turnDirection));
    }

    [Theory]
    [InlineData(null, "")]
    [InlineData("seed", "\nseed=x")]
    public void Log_message_lists_text_keys_on_their_own_lines(string? key, string expected)
    {
        var table = new PropertyTable();
        // Each entry begins with a line break, the first one included, so the text can be appended
        // to a message as it is. An empty table adds nothing.
        if (key != null) table[key] = "x";
        Assert.Equal(expected, table.ToLogMessage());
    }

    /// <summary>
    /// The expected values come from the round trip and not from the row, so whatever the
    /// dictionary form does to a null or empty character, CopyFrom must do too. A field added to
    /// the record has to be handled in both paths.
    /// </summary>
    [Theory]
    [InlineData(false, -1, null, VexaRunnerProps.NOT_FINISHED, false)]
    [InlineData(true, 3, "vexa", 12.625, true)]
    [InlineData(true, 0, "", 0.0, false)]
    public void A_runner_record_copied_directly_equals_its_round_trip_through_the_dictionary_form(
        bool ready, int skin, string? character, double finished, bool inRound)
    {
        var source = new VexaRunnerProps { PlayerReady = ready, SkinIndex = skin, CharacterId = character, TimeFinished = finished, InRound = inRound };
        var roundTrip = new VexaRunnerProps();
        roundTrip.FromDictionary(source.ToDictionary());
        // The copy lands in a record that held other values, as the master's reused snapshots do.
        var copy = new VexaRunnerProps { PlayerReady = !ready, SkinIndex = 9, CharacterId = "other", TimeFinished = 99, InRound = !inRound };

        ((INetworkSerializable)copy).CopyFrom(source);

        Assert.Equal(roundTrip, copy);
        // Comparing the written forms as well keeps the check independent of how the records
        // compare themselves.
        Assert.Equal(roundTrip.ToDictionary(), copy.ToDictionary());
    }
}
