/*
 * Sends a small event between devices in one room and checks who handles it, when, and with which
 * payload and sender. Each receiver collects into an Inbox subscribed before the send, so the
 * tests only count and read what arrived. The sender's own copy is checked without stepping the
 * room, while copies for other devices need frames to pass.
 */
using VexaRush.Net;
using VexaRush.Rooms;
using VexaRush.Rooms.Transport.Loopback;

namespace VexaRush.Tests.Scenarios;

public class EventScenarios
{
    public sealed class BoostEvent : BaseEventData
    {
        public int Power;
        /// <summary>
        /// The payload travels as a dictionary, so this key must match the one FromDictionary
        /// reads, or Power would not survive the trip.
        /// </summary>
        public override Dictionary<string, object?>? ToDictionary() => new() { ["power"] = Power };
        public override void FromDictionary(IDictionary<string, object?>? map) => Power = map.Get<int>("power");
    }

    private sealed class Inbox
    {
        public readonly List<BoostEvent?> Received = new();
        public void Handle(BoostEvent? e) => Received.Add(e);
    }

    [Fact]
    public void An_event_to_all_is_handled_by_the_sender_at_once_and_by_the_others_with_their_lag()
    {
        using var room = new RoomScenario(new ScenarioOptions { Conditions = new LinkConditions(Latency: 0.05) });
        var a = room.AddDeviceInOwnRoom("a");
        var b = room.AddDeviceInRoomOf(a, "b");
        var onA = new Inbox();
        var onB = new Inbox();
        a.Networking!.SubscribeToEvent<BoostEvent>("PowerUpUsed", onA.Handle);
        b.Networking!.SubscribeToEvent<BoostEvent>("PowerUpUsed", onB.Handle);

        b.Networking.SendEvent("PowerUpUsed", new BoostEvent { Power = 7 }, RpcTarget.All);
        // No frame has been stepped since the send, so b's handler must have run inside SendEvent
        // itself.
        Assert.Equal(7, Assert.Single(onB.Received)!.Power);
        Assert.True(onB.Received[0]!.Lag < 0.001f);
        room.StepUntil("a got the event", () => onA.Received.Count == 1);

        var got = onA.Received[0]!;
        Assert.Equal((7, "user-b"), (got.Power, got.SenderId));
        Assert.InRange(got.Lag, 0.09f, 0.2f); // one way through the server: two links of 50 ms
        // Checked again once a has its copy, so a second delivery to the sender by way of the
        // server would show.
        Assert.Single(onB.Received);
    }

    [Fact]
    public void An_event_to_the_others_skips_the_sender()
    {
        using var room = new RoomScenario();
        var a = room.AddDeviceInOwnRoom("a");
        var b = room.AddDeviceInRoomOf(a, "b");
        var onA = new Inbox();
        var onB = new Inbox();
        a.Networking!.SubscribeToEvent<BoostEvent>("onHandleEffect", onA.Handle);
        b.Networking!.SubscribeToEvent<BoostEvent>("onHandleEffect", onB.Handle);

        b.Networking.SendEvent("onHandleEffect", new BoostEvent { Power = 1 }, RpcTarget.Others);
        room.StepUntil("a got the event", () => onA.Received.Count == 1);
        // Extra frames give a stray copy time to reach b before its inbox is checked.
        room.Step(5);

        Assert.Empty(onB.Received);
    }

    [Fact]
    public void An_unsubscribed_handler_receives_nothing_while_another_still_does()
    {
        using var room = new RoomScenario();
        var a = room.AddDeviceInOwnRoom("a");
        var first = new Inbox();
        var second = new Inbox();
        a.Networking!.SubscribeToEvent<BoostEvent>("PowerUpUsed", first.Handle);
        a.Networking.SubscribeToEvent<BoostEvent>("PowerUpUsed", second.Handle);

        // This method group makes a new delegate, equal to the subscribed one because target and
        // method match; second.Handle has another target and stays subscribed.
        a.Networking.UnsubscribeToEvent<BoostEvent>("PowerUpUsed", first.Handle);
        // Unsubscribing from a name without subscribers must pass quietly and leave the other
        // subscription alone.
        a.Networking.UnsubscribeToEvent<BoostEvent>("NeverSubscribed", first.Handle);
        a.Networking.SendEvent("PowerUpUsed", new BoostEvent { Power = 2 }, RpcTarget.All);

        Assert.Empty(first.Received);
        Assert.Single(second.Received);
    }

    [Fact]
    public void A_call_naming_an_unregistered_record_type_is_dropped()
    {
        using var room = new RoomScenario();
        var a = room.AddDeviceInOwnRoom("a");
        var b = room.AddDeviceInRoomOf(a, "b");
        var onA = new Inbox();
        a.Networking!.SubscribeToEvent<BoostEvent>("PowerUpUsed", onA.Handle);

        // Calls the RPC directly, since SendEvent takes an event object and not a type name. One
        // call names a type that is no event record, the next puts the number 5 in the name's
        // place.
        b.Client.Rpc(ReactiveNetworkingSystem.EVENTS_VIEW_ID, "Message", RpcTarget.Others, "PowerUpUsed", "System.IO.FileInfo, System.IO.FileSystem", null);
        b.Client.Rpc(ReactiveNetworkingSystem.EVENTS_VIEW_ID, "Message", RpcTarget.Others, "PowerUpUsed", 5, null);
        room.Step(10);

        // The handler is subscribed to the very name both calls use, so an empty inbox means they
        // were dropped, not that nobody listened.
        Assert.Empty(onA.Received);
    }
}
