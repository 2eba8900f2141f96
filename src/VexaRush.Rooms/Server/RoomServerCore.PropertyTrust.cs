/*
 * Applies one write of room properties whole or not at all. SetProperties, called from InRoom for
 * master and guest alike, checks what the sender may write, then order values through ValidOrder,
 * then the room's count and byte limits, and last offers the change to Relay. Every refusal
 * returns before the room's properties or byte counts are touched, so a new check belongs above
 * the loop that stores.
 */
using VexaRush.Rooms.Wire;

namespace VexaRush.Rooms.Server;

// Which property writes a room accepts, and from whom.
public sealed partial class RoomServerCore
{
    private const string TransactionPrefix = "transaction_";
    private const string TransactionUserIdKey = "userId";
    private const string TransactionOrderKey = "timestamp";
    /// <summary>
    /// Doubles just below 1e15 lie 0.125 apart, so adding 1 still gives a different number; near
    /// 1e16 it may not.
    /// </summary>
    private const double MaxTransactionOrder = 1e15;
    private void SetProperties(Session s, ServerRoom room, ServerPlayer player, bool isMaster, PropertyTable changes)
    {
        if (changes.Count == 0)
            return;
        if (changes.Count > WireLimits.MaxPropertiesPerWrite)
        {
            Refuse(s, RoomErrorCode.LimitExceeded, "too many properties in one write");
            return;
        }

        if (!isMaster)
        {
            foreach (var (key, value) in changes)
            {
                if (!key.StartsWith(TransactionPrefix, StringComparison.Ordinal))
                {
                    Refuse(s, RoomErrorCode.NotMaster, $"property write of '{key}' by a guest");
                    return;
                }

                // A null value is no dictionary, so a guest cannot delete an entry, not even their
                // own; a userId that is not a string becomes null and fails to match.
                if (value is not IDictionary<string, object?> request ||
                    !request.TryGetValue(TransactionUserIdKey, out var uid) || uid as string != player.UserId)
                {
                    Refuse(s, RoomErrorCode.WrongUserId, $"request entry '{key}' without the sender's own user id");
                    return;
                }

                // Ownership is read from the stored entry: the incoming one already names the
                // sender and would let a guest overwrite another user's request.
                if (room.Properties.TryGetValue(key, out var held) && held is IDictionary<string, object?> heldRequest &&
                    heldRequest.TryGetValue(TransactionUserIdKey, out var owner) && owner as string != player.UserId)
                {
                    Refuse(s, RoomErrorCode.WrongUserId, $"request entry '{key}' belongs to another user");
                    return;
                }
            }
        }

        foreach (var (key, value) in changes)
        {
            if (value is IDictionary<string, object?> request && key.StartsWith(TransactionPrefix, StringComparison.Ordinal) &&
                !ValidOrder(request))
            {
                Refuse(s, RoomErrorCode.InvalidOrder, $"request entry '{key}' with an order out of range");
                return;
            }
        }

        var added = 0;
        foreach (var (key, value) in changes)
        {
            var exists = room.Properties.ContainsKey(key);
            if (!exists && !(value == null && room.Options.DeleteNullProperties))
                added++;
        }

        if (room.Properties.Count + added > WireLimits.MaxPropertiesPerRoom)
        {
            Refuse(s, RoomErrorCode.LimitExceeded, "the room holds too many properties");
            return;
        }

        // Net change in bytes: an entry held at 40 and rewritten at 55 adds 15, a deleted one
        // gives -40, and a new key counts in full because its old size reads as 0.
        long delta = 0;
        var sizes = new int[changes.Count];
        var n = 0;
        foreach (var (key, value) in changes)
        {
            var deletes = value == null && room.Options.DeleteNullProperties;
            sizes[n] = deletes ? 0 : System.Text.Encoding.UTF8.GetByteCount(key) + Codec.ValueSize(value);
            delta += sizes[n++] - room.PropertyBytes.GetValueOrDefault(key);
        }

        // A write that shrinks the room or keeps its size passes even at the byte limit.
        if (delta > 0 && room.Bytes + delta > options.MaxRoomBytes)
        {
            RefuseTooManyBytes(s);
            return;
        }

        if (!Relay(room, new PropertiesChangedMessage { SenderActor = player.Actor, Properties = changes }, null))
        {
            RefuseOverBudget(s);
            return;
        }

        // sizes is matched by position, so this loop must walk changes in the order of the loop
        // that filled it, stepping n for deletes too.
        n = 0;
        foreach (var (key, value) in changes)
        {
            if (value == null && room.Options.DeleteNullProperties)
            {
                room.Properties.Remove(key);
                room.PropertyBytes.Remove(key);
            }
            else
            {
                room.Properties[key] = value;
                room.PropertyBytes[key] = sizes[n];
            }

            n++;
        }

        room.Bytes += delta;
    }

    // The master makes orders unique by adding 1 until free: a NaN, an infinity or a value where adding 1 changes
    // nothing would never become unique.
    private static bool ValidOrder(IDictionary<string, object?> request)
    {
        if (!request.TryGetValue(TransactionOrderKey, out var order) || order == null)
            return true;
        // Other types, such as a long or a string, become NaN and fail the finite test below.
        var value = order switch
        {
            double d => d,
            float f => f,
            int i => i,
            _ => double.NaN,
        };
        return double.IsFinite(value) && value >= 0 && value < MaxTransactionOrder;
    }
}
