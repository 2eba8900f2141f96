/*
 * Checks what a client does when a listener removes itself and adds another from inside a
 * callback. Clients a and b run on one LoopbackRig, and three Hand listeners for a write into one
 * shared list, so the test sees both who was told and in what order.
 */
using VexaRush.Rooms;

namespace VexaRush.Rooms.Tests;

public class ListenerTests
{
    private sealed class Hand(string name, List<string> heard) : IRoomListener
    {
        public Action? OnCreated;
        public void OnCreatedRoom()
        {
            heard.Add(name + " created");
            OnCreated?.Invoke();
        }
        public void OnJoinedRoom() => heard.Add(name + " joined");
        public void OnPlayerEnteredRoom(RoomPlayer player) => heard.Add(name + " saw " + player.UserId);
    }

    [Fact]
    public void A_listener_changing_the_listeners_while_notified_takes_effect_from_the_next_notification()
    {
        var rig = new LoopbackRig();
        var (a, _) = rig.Device("a");
        var (b, _) = rig.Device("b");
        var heard = new List<string>();
        var leaving = new Hand("leaving", heard);
        var staying = new Hand("staying", heard);
        var arriving = new Hand("arriving", heard);
        // Runs while the created notification is still being handed out: staying must still hear
        // it, and arriving must not hear it until the next one.
        leaving.OnCreated = () =>
        {
            a.RemoveListener(leaving);
            a.AddListener(arriving);
            a.AddListener(arriving); // once only
        };
        a.AddListener(leaving);
        a.AddListener(staying);

        Assert.True(a.CreateRoom("R", new RoomOptions()));
        rig.StepUntil("a in the room", () => a.InRoom);
        Assert.True(b.JoinRoom("R"));
        // Two lines are due, from staying and arriving; a double registration of arriving would
        // repeat its lines.
        rig.StepUntil("a sees b", () => heard.Count(h => h.EndsWith(" saw b")) == 2);

        Assert.Equal(new[]
        {
            "leaving created", "staying created",
            "staying joined", "arriving joined",
            "staying saw b", "arriving saw b",
        }, heard);
    }
}
