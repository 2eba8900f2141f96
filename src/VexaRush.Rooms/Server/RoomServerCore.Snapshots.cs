using VexaRush.Rooms.Wire;

namespace VexaRush.Rooms.Server;

// What a joining player is sent of the room.
public sealed partial class RoomServerCore
{
    // A snapshot larger than one part goes out as parts before the joined message, so that no message nears a
    // frame's bound however much the room holds.
    private void SendSnapshot(Session s, ServerRoom room, ServerPlayer player, bool created)
    {
        var parts = new List<JoinedPartMessage> { new() };
        var size = 0;
        JoinedPartMessage PartFor(int entry)
        {
            if (size > 0 && size + entry > SnapshotPartBytes)
            {
                parts.Add(new JoinedPartMessage());
                size = 0;
            }

            size += entry;
            return parts[^1];
        }

        foreach (var (key, value) in room.Properties)
            PartFor(room.PropertyBytes.GetValueOrDefault(key, 16)).Properties[key] = value;
        foreach (var o in room.Objects.Values.OrderBy(o => o.Sequence))
            PartFor(o.Bytes + o.StateBytes).Objects.Add(o.Info);
        for (var i = 0; i < parts.Count - 1; i++)
            Enqueue(s, parts[i]);
        var joined = new JoinedMessage
        {
            RoomName = room.Name,
            Created = created,
            LocalActor = player.Actor,
            MasterActor = room.MasterActor,
            Options = room.Options,
            Properties = parts[^1].Properties,
            Objects = parts[^1].Objects,
        };
        foreach (var p in room.Players)
            joined.Players.Add(Info(room, p, player.Actor));
        Enqueue(s, joined);
    }

    private const int SnapshotPartBytes = 64 * 1024;

    // What a snapshot of the room will take on the wire, near enough to charge it before it is made: what the
    // room holds, and a player entry's worth for each player.
    private static double SnapshotCost(ServerRoom room) =>
        SnapshotOverheadBytes + room.Bytes + (double)room.Players.Count * SnapshotPlayerBytes;

    private const int SnapshotOverheadBytes = 256;
    private const int SnapshotPlayerBytes = 2 * WireLimits.MaxNameBytes + 16;

    private static PlayerInfo Info(ServerRoom room, ServerPlayer p, int forActor) => new()
    {
        Actor = p.Actor,
        UserId = room.Options.PublishUserId || p.Actor == forActor ? p.UserId : "",
        Nickname = p.Nickname,
        Inactive = !p.Active,
    };
}
