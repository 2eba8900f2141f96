/*
 * Checks how room properties travel: a client asks for a change, the server reports it back, and
 * each client's copy and recorded notifications are then compared. Most cases follow one pattern
 * of building a rig, filling a room, writing, and stepping until the recorder has counted the
 * expected changes. They cover batches, deletion by null, value types, refused values and late
 * joiners.
 */
using VexaRush.Rooms;

namespace VexaRush.Rooms.Tests;

public class PropertyTests
{
    private static readonly RoomOptions Options = new() { PlayerTtlMs = 1000 };

    [Fact]
    public void A_batch_reaches_every_client_the_writer_included_after_each_copy_is_updated()
    {
        var rig = new LoopbackRig();
        var (a, ra) = rig.Device("a");
        var (b, rb) = rig.Device("b");
        rig.Room(Options, a, b);
        // The recorder runs this check inside the notification itself, so it passes only if the
        // client's copy already holds the new value when the listener is called.
        ra.CheckOnPropertiesChanged = rb.CheckOnPropertiesChanged =
            c => c.CurrentRoom!.Properties.TryGetValue("seed", out var v) && (string?)v == "abc";

        Assert.True(a.SetRoomProperties(new PropertyTable { ["seed"] = "abc", ["round"] = 3 }));
        Assert.False(a.CurrentRoom!.Properties.ContainsKey("seed")); // not until the server reports it back
        rig.StepUntil("both notified", () => ra.PropertyChanges.Count == 1 && rb.PropertyChanges.Count == 1);

        // A single true means one notification for the batch, with the copy updated before it; the
        // change carries both keys together.
        Assert.Equal([true], ra.PropertyChecks);
        Assert.Equal([true], rb.PropertyChecks);
        Assert.Equal(2, rb.PropertyChanges[0].Count);
        Assert.Equal(3, b.CurrentRoom!.Properties["round"]);
    }

    [Fact]
    public void Null_deletes_a_key_and_the_change_carries_the_null()
    {
        var rig = new LoopbackRig();
        var (a, ra) = rig.Device("a");
        var (b, rb) = rig.Device("b");
        rig.Room(Options, a, b);
        a.SetRoomProperties(new PropertyTable { ["x"] = 1, ["y"] = 2 });
        // Waiting here separates the two writes: entry 0 of the recorded changes is the first
        // write and entry 1 the deletion.
        rig.StepUntil("written", () => rb.PropertyChanges.Count == 1);
        a.SetRoomProperties(new PropertyTable { ["x"] = null });
        rig.StepUntil("deleted", () => rb.PropertyChanges.Count == 2);

        Assert.False(b.CurrentRoom!.Properties.ContainsKey("x"));
        Assert.Equal(2, b.CurrentRoom.Properties["y"]);
        // The key is gone from the copy but present in the change with a null value, which lets a
        // listener tell a deleted key from an untouched one.
        Assert.True(rb.PropertyChanges[1].ContainsKey("x"));
        Assert.Null(rb.PropertyChanges[1]["x"]);
        Assert.False(rig.Core.RoomProperties("R")!.ContainsKey("x"));
    }

    /// <summary>
    /// With DeleteNullProperties off, null is an ordinary value: the key stays present after the
    /// second write. Both writes go out without a wait between them and still give two
    /// notifications.
    /// </summary>
    [Fact]
    public void Without_delete_on_null_a_null_is_stored()
    {
        var rig = new LoopbackRig();
        var (a, ra) = rig.Device("a");
        rig.Room(new RoomOptions { DeleteNullProperties = false }, a);
        a.SetRoomProperties(new PropertyTable { ["x"] = 1 });
        a.SetRoomProperties(new PropertyTable { ["x"] = null });
        rig.StepUntil("both written", () => ra.PropertyChanges.Count == 2);
        Assert.True(a.CurrentRoom!.Properties.ContainsKey("x"));
        Assert.Null(a.CurrentRoom.Properties["x"]);
    }

    [Fact]
    public void Values_keep_their_kinds_through_the_room()
    {
        var rig = new LoopbackRig();
        var (a, _) = rig.Device("a");
        var (b, rb) = rig.Device("b");
        rig.Room(Options, a, b);
        // Nesting a table within a table checks that types survive at depth, not just at the top
        // level.
        var nested = new PropertyTable { ["key"] = "PlayerReady", ["timestamp"] = 1250.0, ["customData"] = new PropertyTable { ["ready"] = true } };
        a.SetRoomProperties(new PropertyTable
        {
            ["int"] = 7,
            ["float"] = 1.5f,
            ["double"] = 1.5,
            ["text"] = "t",
            ["bool"] = false,
            ["byte"] = (byte)9,
            ["texts"] = new[] { "x", "y" },
            ["mixed"] = new object?[] { 1, "two", null, 3.0f },
            ["map"] = nested,
        });
        rig.StepUntil("arrived", () => rb.PropertyChanges.Count == 1);
        var p = b.CurrentRoom!.Properties;

        // IsType demands the exact type, so a float widened to double or a byte turned into an int
        // would fail even with an equal number. Likewise, a string array must not come back as an
        // object array.
        Assert.IsType<int>(p["int"]);
        Assert.IsType<float>(p["float"]);
        Assert.IsType<double>(p["double"]);
        Assert.IsType<byte>(p["byte"]);
        Assert.Equal(["x", "y"], Assert.IsType<string[]>(p["texts"]));
        Assert.Equal([1, "two", null, 3.0f], Assert.IsType<object?[]>(p["mixed"]));
        var map = Assert.IsType<PropertyTable>(p["map"]);
        Assert.IsType<double>(map["timestamp"]);
        Assert.Equal(true, Assert.IsType<PropertyTable>(map["customData"])["ready"]);
    }

    /// <summary>
    /// All three calls are refused at once, with no step of the rig: a long at the top level, a
    /// DateTime inside an array, and an empty table. The array case shows that the check looks into
    /// nested values.
    /// </summary>
    [Fact]
    public void A_value_of_a_kind_the_wire_does_not_carry_is_refused_before_sending()
    {
        var rig = new LoopbackRig();
        var (a, _) = rig.Device("a");
        rig.Room(Options, a);
        Assert.False(a.SetRoomProperties(new PropertyTable { ["bad"] = 5L }));
        Assert.False(a.SetRoomProperties(new PropertyTable { ["bad"] = new object?[] { DateTime.Now } }));
        Assert.False(a.SetRoomProperties(new PropertyTable()));
    }

    [Fact]
    public void A_late_joiner_gets_every_stored_property_in_its_join()
    {
        var rig = new LoopbackRig();
        var (a, ra) = rig.Device("a");
        rig.Room(Options, a);
        a.SetRoomProperties(new PropertyTable { ["seed"] = "s1" });
        rig.StepUntil("stored", () => ra.PropertyChanges.Count == 1);
        var (c, rc) = rig.Device("c");
        c.JoinRoom("R");
        rig.StepUntil("c in", () => c.InRoom);
        Assert.Equal("s1", c.CurrentRoom!.Properties["seed"]);
        // The stored value comes with the join itself, so a listener that waits only for change
        // notifications would miss it.
        Assert.Empty(rc.PropertyChanges);
    }
}
