/*
 * Creates, destroys and updates the networked objects of a room for one player's messages. Each
 * handler runs its checks first and changes the room last. Instantiate and ObserveState store
 * nothing until Relay has accepted the message, so a refused or dropped one leaves the room as it
 * was. They share room.Bytes, which grows by an object's Bytes and StateBytes and must shrink by
 * the same two numbers when the object goes.
 */
using VexaRush.Rooms.Wire;

namespace VexaRush.Rooms.Server;

// Networked objects and their observed state.
public sealed partial class RoomServerCore
{
    // View id, position, rotation, owner, creator and state time, as encoded.
    private const int ObjectOverheadBytes = 64;

    private void RefuseTooManyBytes(Session s) =>
        Refuse(s, RoomErrorCode.LimitExceeded, "the room holds too many bytes of objects, state and properties");

    private void RefuseOverBudget(Session s) =>
        Refuse(s, RoomErrorCode.LimitExceeded, "the room sends out more than its rate allows");

    /// <summary>
    /// Owner 0 marks a room object, whose control follows whoever is master at the moment. An
    /// object owned by #2 answers to #2 alone: even the master is turned down.
    /// </summary>
    private static bool Controls(ServerObject o, ServerPlayer player, bool isMaster) =>
        o.Info.OwnerActor == 0 ? isMaster : o.Info.OwnerActor == player.Actor;

    private void Instantiate(Session s, ServerRoom room, ServerPlayer player, bool isMaster, InstantiateMessage inst)
    {
        if (inst.RoomObject && !isMaster)
        {
            Refuse(s, RoomErrorCode.NotMaster, "room object created by a guest");
            return;
        }

        // An actor may use only the ids strictly between its own multiple of the block and the
        // next one. Were the block 1000, actor 3 would have 3001 to 3999. The cast to long keeps
        // the product from wrapping.
        var seq = inst.ViewId - (long)player.Actor * WireLimits.ViewIdBlock;
        if (seq <= 0 || seq >= WireLimits.ViewIdBlock || room.Objects.ContainsKey(inst.ViewId))
        {
            Refuse(s, RoomErrorCode.InvalidViewId, $"view id {inst.ViewId} is not free in the sender's block");
            return;
        }

        if (room.Objects.Count >= WireLimits.MaxObjectsPerRoom)
        {
            Refuse(s, RoomErrorCode.LimitExceeded, "the room holds too many objects");
            return;
        }

        var objectBytes = System.Text.Encoding.UTF8.GetByteCount(inst.Template) + Codec.ValueSize(inst.Data) + ObjectOverheadBytes;
        if (room.Bytes + objectBytes > options.MaxRoomBytes)
        {
            RefuseTooManyBytes(s);
            return;
        }

        var info = new ObjectInfo
        {
            ViewId = inst.ViewId,
            Template = inst.Template,
            Position = inst.Position,
            Rotation = inst.Rotation,
            OwnerActor = inst.RoomObject ? 0 : player.Actor,
            CreatorActor = player.Actor,
            Data = inst.Data,
        };
        // Relay comes before the object is stored, so an object refused for the budget is neither
        // held nor counted.
        if (!Relay(room, new InstantiatedMessage { Object = info }, s))
        {
            RefuseOverBudget(s);
            return;
        }

        // The sequence records creation order, by which the join snapshot sorts the objects.
        room.Objects[inst.ViewId] = new ServerObject(info, room.NextObjectSequence++, objectBytes);
        room.Bytes += objectBytes;
    }

    private void Destroy(Session s, ServerRoom room, ServerPlayer player, bool isMaster, DestroyMessage destroy)
    {
        if (!room.Objects.TryGetValue(destroy.ViewId, out var doomed))
        {
            Refuse(s, RoomErrorCode.ObjectNotFound, $"destroy of unknown object {destroy.ViewId}");
            return;
        }

        if (!Controls(doomed, player, isMaster))
        {
            Refuse(s, RoomErrorCode.NotOwner, $"destroy of object {destroy.ViewId} it does not own");
            return;
        }

        room.Objects.Remove(destroy.ViewId);
        // Both parts go back to the room: the fixed size from creation and the size of the last
        // state accepted.
        room.Bytes -= doomed.Bytes + doomed.StateBytes;
        Broadcast(room, new DestroyedMessage { ViewId = destroy.ViewId }, s);
    }

    private void ObserveState(Session s, ServerRoom room, ServerPlayer player, bool isMaster, StateMessage state)
    {
        // State for an object destroyed a moment ago is normal traffic, not a fault.
        if (!room.Objects.TryGetValue(state.ViewId, out var observed))
            return;
        if (!Controls(observed, player, isMaster))
        {
            Refuse(s, RoomErrorCode.NotOwner, $"observed state of object {state.ViewId} it does not drive");
            return;
        }

        // Older than the state relayed last: every recipient would drop it as stale, and the join snapshot must not
        // go back to it.
        if (state.SentTime < observed.Info.LastStateTime)
        {
            Stats.StatesStaleIn++;
            return;
        }

        var stateBytes = Codec.ValueSize(state.State);
        // Only growth is checked, so a state of equal or smaller size passes even in a full room.
        // With 80 bytes held and 120 arriving, the room needs 40 more.
        if (stateBytes > observed.StateBytes && room.Bytes + stateBytes - observed.StateBytes > options.MaxRoomBytes)
        {
            RefuseTooManyBytes(s);
            return;
        }

        // Over the room's budget a state is dropped like a lost datagram; the next one replaces it anyway.
        if (!Relay(room, new StateRelayMessage
        {
            ViewId = state.ViewId,
            SenderActor = player.Actor,
            SentTime = state.SentTime,
            State = state.State,
        }, s))
            return;
        room.Bytes += stateBytes - observed.StateBytes;
        observed.StateBytes = stateBytes;
        // The snapshot sends this same Info, so a later joiner starts from the last state relayed.
        observed.Info.LastState = state.State;
        observed.Info.LastStateTime = state.SentTime;
    }
}
