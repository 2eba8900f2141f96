/*
 * Follows transactions from a device's request to the master that applies them. `SendTransaction`
 * puts a request into the room properties under a "transaction_" key; the master collects such
 * entries, gives them unique orders, applies them in `Net.Processed` and deletes them from the
 * room. The tests check order, batching, takeover by a new master, unknown senders and unusable
 * orders. Some skip the network and feed entries straight to `Net.Collect`, to control exact
 * values.
 */
using VexaRush.Engine;
using VexaRush.Net;
using VexaRush.Rooms;
using VexaRush.Services.Startup;

namespace VexaRush.Tests.Scenarios;

public class TransactionScenarios
{
    /// <summary>
    /// The sender is the device's own user, and `kind` is what the tests read back as
    /// `transactionId`.
    /// </summary>
    private static Transaction Request(ScenarioDevice device, string kind) => new(device.Networking!.LocalUser, kind);

    /// <summary>Steps until the next frame ends at server time <paramref name="serverTime"/>.</summary>
    private static void StepToJustBefore(RoomScenario room, double serverTime)
    {
        var dt = room.Options.FrameTime;
        // The clock is a sum of frame times, so 1e-9 absorbs rounding; without it the wait could
        // run one frame too far.
        room.StepUntil($"server time {serverTime - dt}", () => room.Clock!.Now >= serverTime - dt - 1e-9, 2000);
        // Fails when `serverTime` does not fall on a frame boundary, in which case the orders
        // expected by the callers would be wrong as well.
        Assert.Equal(serverTime - dt, room.Clock!.Now, 9);
    }

    [Fact]
    public void Requests_of_one_frame_are_ordered_by_server_time_and_queue_position()
    {
        using var room = new RoomScenario();
        var a = room.AddDeviceInOwnRoom("a");
        var b = room.AddDeviceInRoomOf(a, "b");
        StepToJustBefore(room, 12.5);

        b.Networking!.SendTransaction(Request(b, "first"));
        b.Networking.SendTransaction(Request(b, "second"));
        room.StepUntil("the master applied both", () => a.Net.Processed.Count == 2);

        // The order is server time times 100: 12.5 s gives 1250. The second request of the same
        // frame gets the next number, 1251.
        Assert.Equal(new[] { ("first", 1250.0), ("second", 1251.0) }, a.Net.Processed.Select(p => (p.transaction.transactionId!, p.transaction.Order)));
        Assert.All(a.Net.Processed, p => Assert.Same(a.Networking!.GetUser("user-b"), p.user));
        room.Step(5);
        // Applied requests must be deleted from the room, or a later master would apply them
        // again.
        Assert.DoesNotContain(room.Server!.RoomProperties(a.RoomName!)!.Keys, k => k.StartsWith("transaction_"));
    }

    [Fact]
    public void Equal_orders_are_applied_in_collection_order_with_the_later_one_moved_back()
    {
        using var room = new RoomScenario();
        var a = room.AddDeviceInOwnRoom("a");
        var b = room.AddDeviceInRoomOf(a, "b");
        var c = room.AddDeviceInRoomOf(a, "c");
        StepToJustBefore(room, 20.0);

        b.Networking!.SendTransaction(Request(b, "from-b"));
        c.Networking!.SendTransaction(Request(c, "from-c"));
        room.StepUntil("the master applied both", () => a.Net.Processed.Count == 2);

        // Both devices send in the frame that ends at 20.0 s, so both ask for 2000. The one
        // collected second moves to 2001 instead of being lost.
        Assert.Equal(new[] { ("from-b", 2000.0), ("from-c", 2001.0) }, a.Net.Processed.Select(p => (p.transaction.transactionId!, p.transaction.Order)));
    }

    [Fact]
    public void The_masters_own_request_goes_through_the_room()
    {
        using var room = new RoomScenario();
        var a = room.AddDeviceInOwnRoom("a");
        var writes = PropertyWriteRecorder.On(a);

        a.Networking!.SendTransaction(Request(a, "mine"));
        room.Step(1);
        // The master does not apply its own request on the spot. It has to come back from the room
        // first, like anyone else's.
        Assert.Empty(a.Net.Processed);
        room.StepUntil("the master applied its own request", () => a.Net.Processed.Count == 1);

        Assert.Same(a.Networking.LocalUser, a.Net.Processed[0].user);
        // Values that are not null mark the write that stores a request; the deletion writes null
        // under the same key.
        Assert.Contains(writes.Writes, w => w.Keys.Any(k => k.StartsWith("transaction_")) && w.Values.All(v => v != null));
    }

    [Fact]
    public void One_hundred_fifty_requests_of_a_frame_go_in_one_write_and_the_excess_is_logged()
    {
        using var room = new RoomScenario();
        room.AllowErrors("Exceeded Max Transactions per Frame");
        var a = room.AddDeviceInOwnRoom("a");
        var b = room.AddDeviceInRoomOf(a, "b");
        var writes = PropertyWriteRecorder.On(a);

        for (int i = 0; i < 150; i++) b.Networking!.SendTransaction(Request(b, "r" + i).AddData("i", i));
        room.StepUntil("the master applied all 150", () => a.Net.Processed.Count == 150);

        // Deletions are left out because their values are all null, and writes to other properties
        // because of their keys. What remains are the writes that carry requests.
        var requestWrites = writes.Writes.Where(w => w.Values.Any(v => v != null) && w.Keys.All(k => k.StartsWith("transaction_"))).ToList();
        Assert.True(requestWrites.Count == 1, $"150 requests went out in {requestWrites.Count} writes; one write must hold them all "
            + $"(the room service takes at most {VexaRush.Rooms.Wire.WireLimits.MaxPropertiesPerWrite} entries per write).");
        Assert.Equal(150, requestWrites[0].Count);
        // The limit only logs and drops nothing: 150 requests give 51 error lines, which fits one
        // line for each from the hundredth on (150 - 99 = 51), and all 150 are still applied.
        Assert.Equal(51, b.Runtime.Log.Count(LogLevel.Error, "Exceeded Max Transactions per Frame"));
        Assert.Equal(Enumerable.Range(0, 150), a.Net.Processed.Select(p => p.transaction.GetData<int>("i")));
    }

    [Fact]
    public void A_new_master_applies_the_requests_left_in_the_room()
    {
        using var room = new RoomScenario();
        var a = room.AddDeviceInOwnRoom("a");
        var b = room.AddDeviceInRoomOf(a, "b");
        var c = room.AddDeviceInRoomOf(a, "c");
        var writes = PropertyWriteRecorder.On(c);
        var roomName = a.RoomName!;

        // With the master frozen nobody applies the request, so it stays in the room until the
        // master changes.
        a.Freeze(true);
        c.Networking!.SendTransaction(Request(c, "left-behind"));
        room.StepUntil("the request is stored in the room", () =>
            room.Server!.RoomProperties(roomName)!.Keys.Any(k => k.StartsWith("transaction_")));
        // The key is noted while the entry exists, to find its deletion later.
        var key = room.Server!.RoomProperties(roomName)!.Keys.Single(k => k.StartsWith("transaction_"));
        a.Quit();

        room.StepUntil("b is master and applied the request", () => b.IsMaster && b.Net.Processed.Count == 1);
        Assert.Equal("left-behind", b.Net.Processed[0].transaction.transactionId);
        Assert.Same(b.Networking!.GetUser("user-c"), b.Net.Processed[0].user);
        room.Step(5);
        Assert.DoesNotContain(key, room.Server.RoomProperties(roomName)!.Keys);
        // Device `c` must receive the deletion too, which arrives as a null value under the key.
        Assert.Contains(writes.Writes, w => w.ContainsKey(key) && w[key] == null);
    }

    [Fact]
    public void A_request_from_someone_no_longer_in_the_room_is_handed_over_without_a_user_and_deleted()
    {
        using var room = new RoomScenario();
        room.AllowErrors("Session: Error Getting Room users with Id user-ghost");
        var a = room.AddDeviceInOwnRoom("a");

        var stray = new Transaction(new GameUser("user-ghost", false), "stray");
        // Written straight into the room properties, since no device is signed in as this user and
        // could send it.
        a.Client.SetRoomProperties(new VexaRush.Rooms.PropertyTable { ["transaction_stray"] = stray.ToDictionary() });
        room.StepUntil("the master applied the stray request", () => a.Net.Processed.Count == 1);
        room.Step(3);

        // The transaction is still handed over, so code that handles it must expect a null user.
        Assert.Null(a.Net.Processed[0].user);
        Assert.DoesNotContain("transaction_stray", room.Server!.RoomProperties(a.RoomName!)!.Keys);
    }

    /// <summary>Two entries with an order of NaN, an infinity or one too large for adding 1 to change it used to make
    /// the loop that makes orders unique spin for ever on the master.</summary>
    [Theory]
    [InlineData("NaN", double.NaN)]
    [InlineData("plus infinity", double.PositiveInfinity)]
    [InlineData("minus infinity", double.NegativeInfinity)]
    [InlineData("beyond where 1 counts", 1e16)]
    [InlineData("negative", -5.0)]
    public void A_request_order_out_of_range_is_dropped_instead_of_freezing_the_master(string name, double order)
    {
        using var room = new RoomScenario();
        room.AllowErrors("has an order out of range");
        var a = room.AddDeviceInOwnRoom("a");
        // Besides values that are not finite, 1e16 is refused because 1e16 + 1 rounds back to 1e16
        // in a double, and -5 because it is negative.
        var entry = new PropertyTable { ["key"] = "PlayerReady", ["timestamp"] = order, ["userId"] = "user-a", ["customData"] = new PropertyTable() };
        // Both keys hold the same entry, so the two orders clash and the loop that makes them
        // unique would have work to do if they were let in.
        a.Net.Collect(new Dictionary<string, object?> { ["transaction_1"] = entry, ["transaction_2"] = entry });
        a.Networking!.SendTransaction(Request(a, "honest"));

        // Waiting for at least one, then three more frames, lets a wrongly accepted entry appear
        // in the list, where the exact comparison below catches it.
        room.StepUntil(name + ": the honest request is applied", () => a.Net.Processed.Count >= 1);
        room.Step(3);
        Assert.Equal(["honest"], a.Net.Processed.Select(p => p.transaction.transactionId!));
    }

    [Fact]
    public void Many_requests_of_one_order_are_all_kept_in_collection_order()
    {
        using var room = new RoomScenario();
        var a = room.AddDeviceInOwnRoom("a");
        var changed = new Dictionary<string, object?>();
        for (int i = 0; i < 50; i++)
            changed["transaction_" + i] = new PropertyTable { ["key"] = "r" + i, ["timestamp"] = 100.0, ["userId"] = "user-a", ["customData"] = new PropertyTable() };
        a.Net.Collect(changed);
        room.StepUntil("all applied", () => a.Net.Processed.Count == 50);
        // Each clash moves the later entry on by one until its order is free, so fifty entries at
        // 100 end up at 100, 101 and so on up to 149.
        Assert.Equal(Enumerable.Range(0, 50).Select(i => 100.0 + i), a.Net.Processed.Select(p => p.transaction.Order));
    }
}
