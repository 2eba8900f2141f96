/*
 * Checks what the room server lets a client do, and that a client breaking the rules does not
 * disturb the others. Each test builds a LoopbackRig with a server core, simulated links and a
 * clock that moves only when the rig steps. Devices come as a client with a recorder that notes
 * what this client was told. Since messages take steps to arrive, tests act, wait with StepUntil
 * for a visible effect and only then assert. The first device in a room is its master, and the
 * second, b, plays the guest.
 */
using System.Numerics;
using VexaRush.Rooms;
using VexaRush.Rooms.Server;
using VexaRush.Rooms.Wire;

namespace VexaRush.Rooms.Tests;

public class AuthorityTests
{
    /// <summary>
    /// The time to live keeps the place of a player who has dropped out for 1000 ms. The
    /// replacement test needs that to return as the same actor.
    /// </summary>
    private static readonly RoomOptions Options = new() { PlayerTtlMs = 1000 };

    /// <summary>
    /// The text of each row selects a case in Attempt and has to match it exactly. A name without a
    /// case would send nothing, and the wait for two refusals would not be met.
    /// </summary>
    public static TheoryData<string, short> RefusedActs => new()
    {
        { "guest writes a record", RoomErrorCode.NotMaster },
        { "guest writes a request for another user", RoomErrorCode.WrongUserId },
        { "guest writes a request with no user id", RoomErrorCode.WrongUserId },
        { "guest deletes a request", RoomErrorCode.WrongUserId },
        { "guest sends state of the master's object", RoomErrorCode.NotOwner },
        { "guest destroys the master's object", RoomErrorCode.NotOwner },
        { "guest sends state of a room object", RoomErrorCode.NotOwner },
        { "guest creates in another actor's view block", RoomErrorCode.InvalidViewId },
    };

    [Theory]
    [MemberData(nameof(RefusedActs))]
    public void Refused_acts_are_answered_logged_once_and_change_nothing(string act, short code)
    {
        var rig = new LoopbackRig();
        var (a, ra) = rig.Device("a");
        // b has to be the second device created, because Raw finds its link at index 1.
        var (b, rb) = rig.Device("b");
        rig.Room(Options, a, b);
        // Both properties go out in one call, so each client records a single change for the whole
        // setup.
        a.SetRoomProperties(new PropertyTable { ["record"] = "kept", ["transaction_1"] = new PropertyTable { ["userId"] = "a" } });
        var owned = a.Instantiate("PlayerRunner", Vector3.Zero, Quaternion.Identity, ["a"])!;
        var bot = a.InstantiateRoomObject("BotRunner", Vector3.Zero, Quaternion.Identity, ["bot"])!;
        // The setup must have reached b before it acts. Otherwise late setup messages could mix
        // with the effects being checked.
        rig.StepUntil("b has everything", () => b.Objects.Count == 2 && rb.PropertyChanges.Count == 1);

        // The act is repeated because only a second refusal can show that the warning is logged
        // once while the answer is sent each time.
        for (var attempt = 0; attempt < 2; attempt++)
            Attempt(rig, b, act, owned.ViewId, bot.ViewId);
        rig.StepUntil("b refused twice", () => rb.Refusals.Count == 2);

        Assert.All(rb.Refusals, r => Assert.Equal(code, r.Code));
        Assert.Single(rig.ServerLog, l => l.Level == RoomLogLevel.Warning && l.Text.StartsWith("refused b"));
        Assert.Equal("kept", rig.Core.RoomProperties("R")!["record"]);
        Assert.True(rig.Core.RoomProperties("R")!.ContainsKey("transaction_1"));
        // The count covers both ways to fail: a destroy that got through would leave one object,
        // and a create that got through would make three.
        Assert.Equal(2, a.Objects.Count);
        Assert.Empty(ra.States);
        // The one change is a's own setup, so a guest write that had been accepted would show up
        // as a second.
        Assert.Single(ra.PropertyChanges);
        Assert.True(b.InRoom); // refused, not disconnected
    }

    /// <summary>
    /// Performs one forbidden act as b. Property writes use the client's normal call, while state,
    /// destroy and create messages go through Raw, so that the server's answer is tested and not
    /// the client's.
    /// </summary>
    private static void Attempt(LoopbackRig rig, RoomClient b, string act, int ownedView, int botView)
    {
        switch (act)
        {
            case "guest writes a record":
                b.SetRoomProperties(new PropertyTable { ["record"] = "stolen" });
                break;
            case "guest writes a request for another user":
                b.SetRoomProperties(new PropertyTable { ["transaction_x"] = new PropertyTable { ["userId"] = "a", ["key"] = "PlayerReady" } });
                break;
            case "guest writes a request with no user id":
                // A plain text value has no place for a user id, and is refused with the same code
                // as an id that belongs to someone else.
                b.SetRoomProperties(new PropertyTable { ["transaction_x"] = "PlayerReady" });
                break;
            case "guest deletes a request":
                // Writing null deletes a key. The stored request names "a" as its user, so b may
                // not remove it.
                b.SetRoomProperties(new PropertyTable { ["transaction_1"] = null });
                break;
            case "guest sends state of the master's object":
                Raw(rig, b, new StateMessage { ViewId = ownedView, State = [1f] });
                break;
            case "guest destroys the master's object":
                Raw(rig, b, new DestroyMessage { ViewId = ownedView });
                break;
            case "guest sends state of a room object":
                Raw(rig, b, new StateMessage { ViewId = botView, State = [1f] });
                break;
            case "guest creates in another actor's view block":
                // The id is one block size plus 7, outside the range that belongs to b as the
                // room's second actor.
                Raw(rig, b, new InstantiateMessage { ViewId = WireLimits.ViewIdBlock + 7, Template = "X" });
                break;
        }

        rig.Step(3);
    }

    // What a tampered client could send: the message goes straight onto b's link, past the client's own checks.
    private static void Raw(LoopbackRig rig, RoomClient b, Message m) =>
        ((Transport.IClientTransport)rig.Net.Links[1]).Send(Codec.EncodeFrame(m), reliable: true);

    [Fact]
    public void A_guest_may_write_its_own_request_and_the_master_may_delete_it()
    {
        var rig = new LoopbackRig();
        var (a, ra) = rig.Device("a");
        var (b, rb) = rig.Device("b");
        rig.Room(Options, a, b);
        // The request names b itself as its user, which is what separates it from the refused
        // ones. The return value covers only the client's side, so the waits and the empty refusal
        // list below show that the server took it.
        Assert.True(b.SetRoomProperties(new PropertyTable
        {
            ["transaction_0f8fad5b-d9cb-469f-a165-70867728950e"] = new PropertyTable
            {
                ["key"] = "PlayerReady",
                ["timestamp"] = 1250.0,
                ["customData"] = new PropertyTable(),
                ["userId"] = "b",
            },
        }));
        rig.StepUntil("master sees the request", () => ra.PropertyChanges.Count == 1);
        // Deleting the request and writing its result share one call, so b sees them as one change
        // and never a state with only half of it.
        a.SetRoomProperties(new PropertyTable { ["transaction_0f8fad5b-d9cb-469f-a165-70867728950e"] = null, ["ready"] = true });
        // b counts two changes because its own write is reported back to it as well as the
        // master's.
        rig.StepUntil("b sees it applied", () => rb.PropertyChanges.Count == 2);
        Assert.Empty(rb.Refusals);
        Assert.Equal(["ready"], b.CurrentRoom!.Properties.Keys);
    }

    [Fact]
    public void Wrong_token_is_refused_at_connect()
    {
        var rig = new LoopbackRig();
        // The token is validly issued, but for another user id, so the server has to check the
        // pair and not just the token.
        var client = new RoomClient(new RoomClientSettings { UserId = "a", Token = rig.Core.Tokens.Issue("b") },
            rig.Clock, rig.Net.ClientFactory());
        var r = new Recorder();
        client.AddListener(r);
        rig.Devices.Add((client, r));
        client.Connect();
        rig.StepUntil("refused", () => r.Disconnects.Count == 1);
        Assert.Equal(DisconnectCause.InvalidAuthentication, r.Disconnects[0]);
        // A refusal may be logged, but the text of the token must not end up in the log.
        Assert.DoesNotContain(rig.ServerLog, l => l.Text.Contains(rig.Core.Tokens.Issue("b")));
    }

    [Fact]
    public void Connecting_without_credentials_signs_in_anonymously()
    {
        var rig = new LoopbackRig();
        var client = new RoomClient(new RoomClientSettings(), rig.Clock, rig.Net.ClientFactory());
        rig.Devices.Add((client, new Recorder()));
        client.Connect();
        rig.StepUntil("on master", () => client.IsConnectedAndReady);
        // The settings began empty, so both id and token were filled in while connecting, and they
        // must verify as a pair.
        Assert.True(Guid.TryParse(client.UserId, out _));
        Assert.True(rig.Core.Tokens.Verify(client.UserId, client.Settings.Token));
    }

    [Fact]
    public void A_second_connection_with_the_same_user_id_replaces_the_first_which_can_then_take_its_place_back()
    {
        var rig = new LoopbackRig();
        var (a, ra) = rig.Device("a");
        var (b, rb) = rig.Device("b");
        rig.Room(Options, a, b);
        var (b2, rb2) = rig.Device("b");
        rig.StepUntil("first b is replaced", () => rb.Disconnects.Count == 1);
        Assert.Equal(DisconnectCause.ReplacedByNewConnection, rb.Disconnects[0]);
        // The rejoin waits until the server has marked the old b inactive, as the place can be
        // taken back only once its former holder is out.
        rig.StepUntil("a sees b inactive", () => ra.Has("player left b inactive"));
        b2.RejoinRoom("R");
        rig.StepUntil("b2 in", () => b2.InRoom);
        // Number 2 is what the first b had. A fresh join would have been given a new actor number.
        Assert.Equal(2, b2.LocalActorNumber);
    }

    [Fact]
    public void A_flooding_client_is_disconnected_within_a_second_and_another_room_goes_on()
    {
        var rig = new LoopbackRig();
        var (a, _) = rig.Device("a");
        var (f, rf) = rig.Device("f");
        var (o, ro) = rig.Device("o");
        rig.Room(Options, a, f);
        o.CreateRoom("Other", Options);
        rig.StepUntil("o in its room", () => o.InRoom);
        var start = rig.Clock.Now;
        var i = 0;
        // The two-second limit on the rig's clock ends the loop if the server never disconnects f,
        // so the test fails at the asserts and does not hang.
        while (rf.Disconnects.Count == 0 && rig.Clock.Now - start < 2)
        {
            // 200 calls a frame at 60 frames a second come to 12,000 a second, while o sends one
            // ordinary write per frame from its own room.
            for (var k = 0; k < 200; k++)
                f.Rpc(1, "Spam", RpcTarget.Others, i++);
            o.SetRoomProperties(new PropertyTable { ["n"] = i });
            rig.Step();
        }

        Assert.Equal([DisconnectCause.Flooding], rf.Disconnects);
        Assert.True(rig.Clock.Now - start < 1.0);
        // The extra steps let o's last write make its way back. It carried the final value of i,
        // so the equality below shows that no late write was lost.
        rig.Step(5);
        Assert.True(o.InRoom);
        Assert.Equal(i, o.CurrentRoom!.Properties["n"]);
        Assert.Empty(ro.Disconnects);
    }

    [Fact]
    public void A_malformed_frame_closes_only_its_connection_and_nothing_stored_is_lost()
    {
        var rig = new LoopbackRig();
        var (a, ra) = rig.Device("a");
        // Created second, so that Links[1] below is b's link and not a's.
        var (b, rb) = rig.Device("b");
        rig.Room(Options, a, b);
        a.SetRoomProperties(new PropertyTable { ["seed"] = "kept" });
        // The property has to be stored before the bad frame goes out, or its survival would prove
        // nothing.
        rig.StepUntil("stored", () => rb.PropertyChanges.Count == 1);
        ((Transport.IClientTransport)rig.Net.Links[1]).Send([0x93, 0x0a, 0xff], reliable: true);
        rig.StepUntil("b closed", () => rb.Disconnects.Count == 1);
        Assert.Equal(DisconnectCause.MalformedFrame, rb.Disconnects[0]);
        a.SetRoomProperties(new PropertyTable { ["after"] = 1 });
        // a's second change is "after", which shows that the room still takes and spreads writes
        // once b is gone.
        rig.StepUntil("a goes on", () => ra.PropertyChanges.Count == 2);
        Assert.Equal("kept", a.CurrentRoom!.Properties["seed"]);
        Assert.Empty(ra.Disconnects);
    }
}
